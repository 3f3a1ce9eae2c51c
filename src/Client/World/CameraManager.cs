using System.Numerics;
using Client.Core;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The scene camera: orbits <see cref="LookAtTarget"/> at <see cref="distance"/> with a smoothed yaw and pitch,
/// late in each frame, and pins its depth to z = −18.3 so it follows in x and height only. Also tilts sprite
/// objects to its pitch (<see cref="AdaptiveCamera"/>). The head-up display finds its camera at
/// "CameraManager/MainCamera/CameraObj". Main thread only.
/// </summary>
public sealed class CameraManager : GameSingleton<CameraManager>
{
    /// <summary>The fixed depth of the camera.</summary>
    public const float PinnedDepth = -18.3f;

    public bool Followparent;
    public Camera? SceneCamera;
    public Transform? m_LookAtTarget;
    public Vector3 pivotOffset;
    public float distance = 15f;
    public bool allowXTilt;
    public bool allowYTilt;
    public float targetX;
    public float targetY = 15f;
    public float PosYOffset;
    public float x;
    public float y;
    public float xVelocity = 1f;
    public float yVelocity = 1f;

    public Transform? LookAtTarget { get => m_LookAtTarget; set => m_LookAtTarget = value; }

    public override void Init()
    {
        if (Followparent && SceneCamera.IsAlive()) SceneCamera.Transform.LocalPosition = Vector3.Zero;
        x = targetX;
        y = targetY;
    }

    protected override void LateUpdate() => Follow(Host.Time.DeltaTime);

    /// <summary>One follow step (the frame runs it late; tests may too).</summary>
    public void Follow(float deltaTime)
    {
        if (!m_LookAtTarget.IsAlive()) return;
        x = WorldMath.SmoothDampAngle(x, targetX, ref xVelocity, 0.3f, deltaTime);
        y = allowYTilt ? WorldMath.SmoothDampAngle(y, targetY, ref yVelocity, 0.3f, deltaTime) : targetY;
        var target = m_LookAtTarget.Position - new Vector3(0, PosYOffset, 0);
        SetPosByTarget(target);
    }

    /// <summary>Rotation (pitch y, yaw x); position rot·(0, 0, −distance) + target + pivotOffset with z pinned to −18.3.</summary>
    public void SetPosByTarget(Vector3 target)
    {
        if (!SceneCamera.IsAlive()) return;
        var rot = Engine.Transform.FromEuler(new Vector3(y, x, 0));
        var pos = Vector3.Transform(new Vector3(0, 0, -distance), rot) + target + pivotOffset;
        var t = SceneCamera.Transform;
        t.Rotation = rot;
        t.Position = new Vector3(pos.X, pos.Y, PinnedDepth);
    }

    /// <summary>
    /// Tilts <paramref name="adaptiveObj"/> to the camera's pitch: the camera's Euler x when their forwards are less
    /// than 90° apart, its negation between 90° and 180°, the object's own pitch at exactly 90° or 180°; yaw and roll stay.
    /// </summary>
    public void AdaptiveCamera(SceneObject? adaptiveObj)
    {
        if (!adaptiveObj.IsAlive() || !SceneCamera.IsAlive()) return;
        var cam = SceneCamera.Transform;
        var t = adaptiveObj.Transform;
        float angle = WorldMath.Angle(cam.Forward, t.Forward);
        var e = t.EulerAngles;
        // Exactly square or opposite keeps the own pitch; a thousandth of a degree of rounding still counts as exact.
        const float exact = 1e-3f;
        float pitch = MathF.Abs(angle - 90f) <= exact || angle >= 180f - exact ? e.X
            : angle < 90f ? cam.EulerAngles.X : -cam.EulerAngles.X;
        t.EulerAngles = new Vector3(pitch, e.Y, e.Z);
    }

    public void Reset(bool _initial) { }
}

/// <summary>
/// The shake offered to scripts. Shaking does nothing; <see cref="Shake4Lua"/> still calls its callback once after
/// the duration so a script that waits for the shake goes on.
/// </summary>
public sealed class CameraShake : Component
{
    public bool shakeEnable = true;

    public void SetShakeEnable(bool flag) => shakeEnable = flag;

    public void Shake(float range, float duration, float direction, int count, int method) { }

    public void Shake4Lua(float range, float duration, float direction, int count, int method, Action? onShakeDone)
    {
        if (onShakeDone == null) return;
        Invoke("Shake4Lua.Done", onShakeDone, Math.Max(0f, duration));
    }

    public void OnEnableShake() { }
    public void OnDisableShake() { }
}

/// <summary>
/// Keeps the design aspect (750 × 1334) with a letterbox or pillarbox viewport. Re-run when the window size
/// changes, so a resized desktop window never keeps a stale box.
/// </summary>
public sealed class AdjustCamera : Component
{
    public Camera? camera;
    private int _w = -1, _h = -1;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Host.Screen.Width != _w || Host.Screen.Height != _h) Apply();
    }

    /// <summary>The viewport for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Engine.Rect ViewportFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Engine.Rect(0, 0, 1, 1);
        float r = ((float)width / height) / (750f / 1334f);
        return r < 1f ? new Engine.Rect(0, (1f - r) * 0.5f, 1, r) : new Engine.Rect((1f - 1f / r) * 0.5f, 0, 1f / r, 1);
    }

    private void Apply()
    {
        _w = Host.Screen.Width;
        _h = Host.Screen.Height;
        if (!camera.IsAlive()) return;
        camera.ViewportRect = ViewportFor(_w, _h);
    }
}

/// <summary>Turns its object to face the main camera each frame.</summary>
public sealed class LookAtView : Component
{
    protected override void Update()
    {
        if (Camera.Main is { } main) Transform.LookAt(main.Transform.Position);
    }
}

/// <summary>Keeps a camera-bound effect at the main camera's position (rotation untouched); tagged "CameraEffect".</summary>
public sealed class CameraEffectFollow : Component
{
    public static Camera? mCamera;

    protected override void Start()
    {
        if (!mCamera.IsAlive()) mCamera = Camera.Main;
        SceneObject.Tag = "CameraEffect";
    }

    protected override void LateUpdate()
    {
        if (!mCamera.IsAlive()) mCamera = Camera.Main;
        if (mCamera.IsAlive()) Transform.Position = mCamera.Transform.Position;
    }
}
