using System.Globalization;
using Client.Core;
using Engine;

namespace Client.App;

/// <summary>
/// Watchdog: logs when the main thread stops advancing frames (the game manager's frame counter). Nothing starts it
/// by default. The thread only reads the counter and the pause flag.
/// </summary>
public static class MainThreadDetect
{
    public static volatile bool IsDead;
    public static bool IsGamePause;
    public static Thread? DetectThread;
    #pragma warning disable IDE1006 // the system's given name
    static readonly Thread _MainThread = Thread.CurrentThread;
    #pragma warning restore IDE1006
    public static int check_interval = 3000;

    static CancellationTokenSource? _cancel;

    /// <summary>The frame counter read by the checks; tests replace it.</summary>
    public static Func<long> FrameCounter { get; set; } = () => Interlocked.Read(ref GameManager.TotleFrame);

    /// <summary>Waits one interval; false when the watchdog was stopped. Tests replace it.</summary>
    public static Func<CancellationToken, bool> Sleep { get; set; } = ct => !ct.WaitHandle.WaitOne(check_interval);

    public static void StartWatch()
    {
        // a second start would orphan the first thread, which could then never be stopped
        Stop();
        Loger.Warning("启动Engine主线程卡死监听");
        var cts = new CancellationTokenSource();
        _cancel = cts;
        DetectThread = WorkerThread.Run("MainThreadDetect", () => CheckMainThread(cts.Token)).Thread;
    }

    /// <summary>Ends the watchdog thread and waits for it.</summary>
    public static void Stop()
    {
        var cts = _cancel;
        var t = DetectThread;
        _cancel = null;
        DetectThread = null;
        if (cts == null) return;
        cts.Cancel();
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
        cts.Dispose();
    }

    public static void CheckMainThread(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            long before = FrameCounter();
            if (!Sleep(ct)) return;
            long after = FrameCounter();
            if (after == before)
            {
                Loger.Error(string.Format(CultureInfo.InvariantCulture, "Engine MainThread dead, ThreadState:{0}", _MainThread.ThreadState));
                Loger.Error(string.Format(CultureInfo.InvariantCulture, "Engine GameManager.IsGamePause:{0}", GameManager.IsGamePause));
                IsDead = true;
            }
            else if (IsDead)
            {
                IsDead = false;
                Loger.Error(string.Format(CultureInfo.InvariantCulture, "Engine MainThread Restore life, ThreadState:{0}", _MainThread.ThreadState));
            }
        }
    }
}

/// <summary>A five-part version text: developer version, major, minor, scenario, revision.</summary>
public sealed class VersionInfo
{
    public int DevVer;
    public int Major;
    public int Minor;
    public int Scenario = 20;
    public string Revision = "";
    public string version = "";

    public void Init(int major, int minor, int scenario, string revision, int devver)
    {
        Major = major;
        Minor = minor;
        Scenario = scenario;
        Revision = revision ?? "";
        DevVer = devver;
        version = GetVersionTxt();
    }

    /// <summary>As the format example shows: only the minor part is padded to two digits ("1.2.03.20.456").</summary>
    public string GetVersionTxt() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2:D2}.{3}.{4}", DevVer, Major, Minor, Scenario, Revision);

    public string GetBaseTxt() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", Major, Minor);

    /// <summary>Major·10⁶ + Minor·10³ + the revision as a number (0 when it is not a decimal integer).</summary>
    public int GetBaseInt() => Major * 1000000 + Minor * 1000 + (int.TryParse(Revision, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0);

    public string GetTxt() => version;

    public int GetScenario() => Scenario;

    /// <summary>3, 4 or 5 parts; any other count, or a part that is not a decimal integer, changes nothing.</summary>
    public void PraseVersion()
    {
        var p = (version ?? "").Split('.');
        static bool N(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        int dev = 0, major, minor, scen = 0;
        string rev;
        switch (p.Length)
        {
            case 3:
                if (!N(p[0], out major) || !N(p[1], out minor)) return;
                rev = p[2].Trim();
                break;
            case 4:
                if (!N(p[0], out major) || !N(p[1], out minor) || !N(p[2], out scen)) return;
                rev = p[3].Trim();
                break;
            case 5:
                if (!N(p[0], out dev) || !N(p[1], out major) || !N(p[2], out minor) || !N(p[3], out scen)) return;
                rev = p[4].Trim();
                break;
            default:
                return;
        }
        DevVer = dev;
        Major = major;
        Minor = minor;
        Scenario = scen;
        Revision = rev;
    }
}

/// <summary>
/// The 2D rigid body a tilt component pushes: its settings and the continuous force of the current step in its own
/// axes. This desktop has no 2D physics, so nothing integrates the force.
/// </summary>
public sealed class Body2D : Engine.Component
{
    public System.Numerics.Vector2 centerOfMass;
    public bool isDynamic = true;
    public bool simulated = true;
    public bool useAutoMass;
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;

    /// <summary>The last relative continuous force added.</summary>
    public System.Numerics.Vector2 RelativeForce { get; private set; }

    #pragma warning disable IDE1006 // names the scripts use
    public System.Numerics.Vector2 position => new(Transform.Position.X, Transform.Position.Y);
    #pragma warning restore IDE1006

    public void AddRelativeForce(System.Numerics.Vector2 force) => RelativeForce = force;
}

/// <summary>
/// Pushes its body sideways by the device's tilt and swells an image when the device is tipped forward.
/// A desktop reports no acceleration (flat), so nothing moves unless a test or key binding sets one.
/// </summary>
public sealed class Mobileacceleration : Engine.Component
{
    /// <summary>The device's acceleration; zero on a desktop.</summary>
    public static Func<System.Numerics.Vector3> Acceleration { get; set; } = () => System.Numerics.Vector3.Zero;

    public Body2D? rigid;
    public System.Numerics.Vector3 dir3d;
    public System.Numerics.Vector2 centerOfMass;
    public float Horizontalforce = 20f;
    public System.Numerics.Vector2 dir;
    public float Maxangle = 180f;
    public float stronger = 2f;
    public float verticalForce = 100f;
    public float originY;
    public float LastaccelerationY = -1f;
    public float LastaccelerationX;
    public Engine.SceneObject? image;

    protected override void Awake()
    {
        rigid = SceneObject.GetComponent<Body2D>() ?? SceneObject.AddComponent<Body2D>();
        rigid.centerOfMass = centerOfMass;
        rigid.isDynamic = true;
        rigid.simulated = true;
        rigid.useAutoMass = true;
        rigid.drag = 0.1f;
        rigid.angularDrag = 0.1f;
        rigid.gravityScale = 1f;
        dir = new System.Numerics.Vector2(0, 1);
        originY = rigid.position.Y;
    }

    protected override void FixedUpdate() => PhysicsStep();

    protected override void LateUpdate() => LateStep();

    internal void PhysicsStep()
    {
        float a = Acceleration().X;
        float t = Math.Max(Math.Min(-(a * stronger), 1f), -1f);
        var q = Engine.Transform.FromEuler(new System.Numerics.Vector3(dir.X, dir.Y, Maxangle * t));
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, q);
        dir3d = up.LengthSquared() > 0 ? System.Numerics.Vector3.Normalize(up) : default;
        // onto the horizontal plane: the up component goes
        dir = new System.Numerics.Vector2(dir3d.X, 0f);
        rigid?.AddRelativeForce(Horizontalforce * dir);
        LastaccelerationX = a;
    }

    internal void LateStep()
    {
        float a = Math.Min(Acceleration().Y, 0f);
        float s = 1f - (a + 1f);
        if (image.IsAlive())
        {
            var target = new System.Numerics.Vector3(1f + 0.2f * s);
            image.Transform.LocalScale = System.Numerics.Vector3.Lerp(image.Transform.LocalScale, target, 0.5f);
        }
        LastaccelerationY = s;
    }
}
