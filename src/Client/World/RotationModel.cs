using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Ui.Events;

namespace Client.World;

/// <summary>
/// The model viewer: each drag event over the model's collider turns it a fixed −speed × sign(dx) degrees about y,
/// whatever the drag distance; late in each frame it can turn by itself and bob along a curve. Pointer events
/// reach it through a physics ray-cast module on the camera.
/// </summary>
public sealed class RotationModel : Component, IPointerDownHandler, IDragHandler
{
    public Transform? target;
    public float speed = 7f;
    public float autoSpeed = 100f;
    public bool auto;
    public Vector3 autoAngleAxis = Vector3.UnitY;
    public bool autoAngleAxisLocal;
    public bool autoWave;
    public float autoWaveSpeed = 2f;
    public Vector3 autoWaveOffSet = Vector3.UnitY;
    public AnimationCurve? curve;
    [NonSerialized] public Transform? mTrans;
    [NonSerialized] public float downX = -1f;

    protected override void Start()
    {
        speed = 21f;
        mTrans = Transform;
    }

    protected override void OnEnable() => mTrans = Transform;

    protected override void OnDisable() => mTrans = null;

    public void OnPointerDown(PointerEventData eventData) => downX = eventData.position.X;

    public void OnDrag(PointerEventData eventData) => Drag(eventData.position.X);

    /// <summary>One drag step to pointer x <paramref name="pointerX"/>.</summary>
    public void Drag(float pointerX)
    {
        float d = pointerX - downX;
        downX = pointerX;
        var t = target.IsAlive() ? target : mTrans;
        if (t == null || d == 0) return;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -speed * MathF.Sign(d) * MathF.PI / 180f) * t.LocalRotation;
    }

    protected override void LateUpdate() => Animate(Host.Time.DeltaTime, Host.Time.RealtimeSinceStartup);

    /// <summary>The automatic turn and the bobbing for one frame.</summary>
    public void Animate(float deltaTime, float realtime)
    {
        if (mTrans == null) return;
        if (auto)
        {
            var axis = autoAngleAxis == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(autoAngleAxis);
            var turn = Quaternion.CreateFromAxisAngle(axis, deltaTime * autoSpeed * MathF.PI / 180f);
            if (autoAngleAxisLocal) mTrans.LocalRotation = turn * mTrans.LocalRotation;
            else mTrans.Rotation = turn * mTrans.Rotation;
        }
        if (autoWave)
        {
            float v = curve is { Length: > 0 } c ? c.Evaluate(realtime * autoWaveSpeed) : MathF.Cos(realtime * autoWaveSpeed);
            mTrans.LocalPosition = autoWaveOffSet * v;
        }
    }
}

/// <summary>A debug cross at a 2D body's centre of mass; the lines of the last frame are kept for a debug view.</summary>
public sealed class DrawCenterOfMass : Component
{
    public Color m_Color = new(0, 1, 1);
    public float m_Radius = 0.25f;
    [NonSerialized] public App.Body2D? m_Body;

    /// <summary>The two lines of the last frame (start, end).</summary>
    public (Vector3 A, Vector3 B) LineX { get; private set; }
    public (Vector3 A, Vector3 B) LineY { get; private set; }

    protected override void Start() => m_Body = GetComponent<App.Body2D>();

    protected override void Update()
    {
        if (!m_Body.IsAlive()) return;
        var c = m_Body.Transform.TransformPoint(new Vector3(m_Body.centerOfMass, 0));
        LineX = (c - new Vector3(m_Radius, 0, 0), c + new Vector3(m_Radius, 0, 0));
        LineY = (c - new Vector3(0, m_Radius, 0), c + new Vector3(0, m_Radius, 0));
    }
}

/// <summary>Boot of the skill-editor scene: keeps itself across scene loads, runs in the background, starts the editor facade.</summary>
public sealed class EditorMain : Component
{
    protected override void Awake()
    {
        SceneObject.KeepAcrossSceneLoads(this);
        Host.RunInBackground = true;
        App.EditorFacade.Instance.StartUp();
    }
}
