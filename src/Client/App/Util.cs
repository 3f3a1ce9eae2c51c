/*
 * Gives the scripts small stateless services: time, hashing, file access, device state, logging,
 * memory clean-up and geometry. Time comes from the replaceable Clock, and file paths given by
 * callers go through SandboxPaths before a file is opened. Device queries fall back to a fixed or
 * substitute value when the system has no answer. The geometry tests work mostly on X and Z and
 * share the private helpers at the end, which settle zero-length vectors and rounding so that the
 * public tests need not.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Lua;

namespace Client.App;

/// <summary>Small services for the scripts: time, hashing, paths, device state, logging, memory and plane geometry. Main thread only.</summary>
public static partial class Util
{
    /// <summary>The clock behind the time members; tests step it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    // ---------------------------------------------------------------- time (milliseconds)

    /// <summary>UTC milliseconds since 1970, fraction cut off.</summary>
    public static long GetTime() => (long)Math.Truncate(UnixMilliseconds());

    /// <summary>UTC milliseconds since 1970, rounded to the nearest (ties to even).</summary>
    public static long ClientTimestamp => (long)Math.Round(UnixMilliseconds(), MidpointRounding.ToEven);

    /// <summary>The local time's ticks in milliseconds (since 0001-01-01 local).</summary>
    public static double GetCurMilliseconds() => Clock.GetLocalNow().DateTime.Ticks / 10000.0;

    /// <summary>
    /// A tick is 100 ns, so 10000 make a millisecond. The fraction is kept for the two callers to
    /// treat differently: 1.5 ms gives 1 from GetTime and 2 from ClientTimestamp.
    /// </summary>
    static double UnixMilliseconds() => (Clock.GetUtcNow().UtcDateTime - DateTime.UnixEpoch).Ticks / 10000.0;

    // ---------------------------------------------------------------- hashing

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits (two per byte).</summary>
    public static string md5(string source) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""))).ToLowerInvariant();

    /// <summary>MD5 of a whole file (inside the application's folders) as 32 lower-case hex digits; failures raise "md5file() fail, error:" + cause.</summary>
    public static string md5file(string file)
    #pragma warning restore IDE1006
    {
        // The path is resolved inside the try, so a refused path reaches the caller as the same
        // exception type as a read error, with the cause as inner exception.
        try
        {
            using var fs = File.OpenRead(SandboxPaths.Resolve(file, SandboxPaths.Access.Read));
            return Convert.ToHexString(MD5.HashData(fs)).ToLowerInvariant();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("md5file() fail, error:" + e.Message, e);
        }
    }

    // ---------------------------------------------------------------- paths

    static Engine.AppPaths? Paths => Engine.EngineHost.CurrentOrNull?.Paths;

    /// <summary>On this desktop: the package's content folder + "/".</summary>
    public static string DataPath
    {
        // Both branches end in "/", so a file name can be appended directly. The mobile branch
        // needs a running engine host; the desktop branch uses the program's base directory
        // without one.
        get
        {
            if (Engine.Application.IsMobilePlatform) return Paths!.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";
            return (Paths?.PackageContentPath ?? AppContext.BaseDirectory) + "/";
        }
    }

    public static string AppContentPath() => (Paths?.DataPath ?? AppContext.BaseDirectory) + "/StreamingAssets/";

    /// <summary>
    /// Cuts a trailing "Assets" but keeps the slash before it: "/game/Assets" gives "/game/", and
    /// "/game/Data" stays as it is. Without an engine host the result is empty.
    /// </summary>
    public static string GetFullProjectPath()
    {
        var p = Paths?.DataPath ?? "";
        return p.EndsWith("Assets", StringComparison.Ordinal) ? p[..^"Assets".Length] : p;
    }

    public static string GetRelativePath(string fullPath)
    {
        var root = GetFullProjectPath();
        // The length test is needed because Replace throws on an empty search text. With root
        // "/game/", "/game/Assets/a.txt" becomes "Assets/a.txt".
        return root.Length == 0 ? fullPath : fullPath.Replace(root, "");
    }

    /// <summary>The text of a file inside the application's folders (the path comes from a script).</summary>
    public static string GetFileText(string path)
    {
        // Resolved once, so the size check and the read use the same path. A file of 1000 bytes
        // asks for room for 3000.
        var file = SandboxPaths.Resolve(path, SandboxPaths.Access.Read);
        // the bytes read, the text made of them and the Lua string: all before any is made
        LuaManager.Current?.lua?.EnsureRoom(3 * new FileInfo(file).Length);
        return File.ReadAllText(file);
    }

    // ---------------------------------------------------------------- device

    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>
    /// Wired Ethernet counts too, so a desktop on a cable also reports true.
    /// </summary>
    public static bool IsWifi => NetAvailable && NetworkInterface.GetAllNetworkInterfaces().Any(n =>
        n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet);

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>A desktop has no carrier network.</summary>
    public static bool isIn4G() => false;
    #pragma warning restore IDE1006

    /// <summary>
    /// The first match wins. An empty string means a network is available but no interface of the
    /// kinds IsWifi accepts is up.
    /// </summary>
    public static string GetNetworkStatus()
    {
        if (!NetAvailable) return "不可用";
        if (isIn4G()) return " 4G";
        if (IsWifi) return "WIFI";
        return "";
    }

    /// <summary>
    /// Charge from 0 to 1, taken from the first battery whose capacity file holds a number: 57
    /// gives 0.57, and a negative number counts as full.
    /// </summary>
    public static float GetBatteryLevel()
    {
        try
        {
            foreach (var dir in Directory.Exists("/sys/class/power_supply") ? Directory.GetDirectories("/sys/class/power_supply", "BAT*") : [])
            {
                var cap = Path.Combine(dir, "capacity");
                if (File.Exists(cap) && int.TryParse(File.ReadAllText(cap).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pct))
                    return pct < 0 ? 1f : Math.Clamp(pct / 100f, 0f, 1f);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when there is no battery or its files can't be read, so a mains-powered machine
        // reports full.
        return 1f;
    }

    /// <summary>An app-scoped id: a hash of the machine id and the application name, never the raw hardware id.</summary>
    public static string GetDeviceId()
    {
        string machine = "";
        try { if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Covers a machine-id file that is missing, empty or unreadable.
        if (machine == "") machine = Environment.MachineName;
        // The first 32 of the 64 hex digits are kept. The application name is part of the hashed
        // text, so changing it changes every device's id.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(AppConst.AppName + ":" + machine)))[..32].ToLowerInvariant();
    }

    public static string GetDeviceModel() => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>
    /// Takes the first Ethernet interface, whether it is up or not, as hex digits without
    /// separators. With none the result is the text "null", not a null reference.
    /// </summary>
    public static string GetMacAddress()
    {
        foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            if (n.NetworkInterfaceType == NetworkInterfaceType.Ethernet)
                return n.GetPhysicalAddress().ToString();
        return "null";
    }

    // ---------------------------------------------------------------- logging and memory

    public static void MyLog(string str) => Engine.EngineConsole.Print(str ?? "");
    public static void Log(string str) { }
    public static void LogWarning(string str) => Loger.Warning(str ?? "");
    public static void LogError(string str) => Engine.EngineConsole.LogError(str ?? "");

    public static void LogCustomProfiler(int fileIndex, int line, int totleCount)
        => Loger.Error(string.Format(CultureInfo.InvariantCulture, "CustomProfiler fileIndex={0} line={1} totleCount={2}", fileIndex, line, totleCount));

    /// <summary>Unused engine assets, then a full Lua collection when the host lives, then the managed heap.</summary>
    public static void ClearMemory()
    {
        UnloadUnusedAssets?.Invoke();
        LuaManager.Current?.LuaGC();
        // Runs last so that it can also collect managed objects the two steps before it have let
        // go.
        GC.Collect();
    }

    /// <summary>The engine's "unload unused assets", wired by the client boot.</summary>
    public static Action? UnloadUnusedAssets { get; set; }

    // ---------------------------------------------------------------- geometry (x-z plane)

    public static float Vector3GetAngle(float ax, float ay, float az, float bx, float by, float bz)
    {
        // The angle is unsigned, 0 to 180 degrees, and a near-zero vector gives 0. Vector3GetCross
        // supplies the turning side: for (1,0,0) and (0,0,1) the angle is 90 and the cross
        // product's Y is -1; swapping the two makes it +1.
        var a = SafeNormalize(new Vector3(ax, ay, az));
        var b = SafeNormalize(new Vector3(bx, by, bz));
        return AngleDeg(a, b);
    }

    /// <summary>
    /// Inputs are normalized first, so the result depends on direction only. The index picks X, Y
    /// or Z by 0, 1 or 2; any other gives 0.
    /// </summary>
    public static float Vector3GetCross(float ax, float ay, float az, float bx, float by, float bz, int index)
    {
        var c = Vector3.Cross(SafeNormalize(new Vector3(ax, ay, az)), SafeNormalize(new Vector3(bx, by, bz)));
        return index switch { 0 => c.X, 1 => c.Y, 2 => c.Z, _ => 0f };
    }

    public static float Vector3GetDistance(float ax, float ay, float az, float bx, float by, float bz)
        => Vector3.Distance(new Vector3(ax, ay, az), new Vector3(bx, by, bz));

    /// <summary>
    /// Distance to the segment from s to e, not to the endless line, in the x-z plane. The sides a,
    /// b and c are point to start, point to end, and start to end.
    /// </summary>
    public static float DistancePointToLine(float px, float pz, float sx, float sz, float ex, float ez)
    {
        float a = Dist(px, pz, sx, sz), b = Dist(px, pz, ex, ez), c = Dist(sx, sz, ex, ez);
        if ((double)a <= 0.0001 || (double)b <= 0.0001) return 0f;
        if (c < 0.0001f) return a;
        // By Pythagoras, the angle at the end is 90 degrees or more here, so the end is the
        // nearest point. The next line does the same for the start.
        if (a * a >= b * b + c * c) return b;
        if (b * b >= a * a + c * c) return a;
        // Heron's formula gives the triangle's area, and twice the area over the base is the
        // height. Sides 3, 4 and 5 give h = 6, area 6 and distance 2.4.
        double h = (a + b + c) * 0.5;
        double area = Math.Sqrt(h * (h - a) * (h - b) * (h - c));
        return (float)(2 * area / c);
    }

    /// <summary>
    /// The corners may come in either order, the borders count as inside, and height is ignored.
    /// </summary>
    public static bool IsPosInRange(Vector3 begin, Vector3 end, Vector3 pos)
        => Between(pos.X, begin.X, end.X) && Between(pos.Z, begin.Z, end.Z);

    public static bool IsLinesCross(Vector3 begin1, Vector3 end1, Vector3 begin2, Vector3 end2)
    {
        // An upright line in the x-z plane has no slope, as the division would be by zero, so it
        // is handled apart. Two upright lines return false.
        bool v1 = begin1.X == end1.X, v2 = begin2.X == end2.X;
        if (v1 && v2) return false;
        // This is the slope with its sign turned, so that z + k * x is constant along the line.
        // The formulas below depend on that sign. For (0,0)-(2,2) and (0,2)-(2,0), k1 = -1 and k2
        // = 1, giving x = 1 and z = 1.
        float k1 = v1 ? 0 : (end1.Z - begin1.Z) / (begin1.X - end1.X);
        float k2 = v2 ? 0 : (end2.Z - begin2.Z) / (begin2.X - end2.X);
        float x, z;
        if (!v1 && !v2)
        {
            // Parallel lines return false, coinciding ones included; this also keeps the next
            // division from being by zero.
            if (k1 == k2) return false;
            x = (begin1.Z + begin1.X * k1 - begin2.Z - begin2.X * k2) / (k1 - k2);
            z = begin1.Z + begin1.X * k1 - k1 * x;
        }
        else if (v2)
        {
            x = begin2.X;
            z = begin1.Z + begin1.X * k1 - begin2.X * k1;
        }
        else
        {
            x = begin1.X;
            z = begin2.Z + begin2.X * k2 - begin1.X * k2;
        }
        // The point lies on both endless lines; the range checks limit it to the two segments.
        var p = new Vector3(x, 0, z);
        return IsPosInRange(begin1, end1, p) && IsPosInRange(begin2, end2, p);
    }

    /// <summary>
    /// True when a and b lie on different sides of line c-d, and c and d on different sides of line
    /// a-b. Both halves are needed, since one alone lets a segment cross the other's extension.
    /// </summary>
    public static bool IsIntersection(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (Approximately(SideSign(c, d, a), SideSign(c, d, b))) return false;
        return !Approximately(SideSign(a, b, c), SideSign(a, b, d));
    }

    /// <summary>
    /// The corners must follow one another around the rectangle, in either direction. Each cross
    /// product tells the side of one edge, and a negative dot product with the first means pos is
    /// on the other side of that edge.
    /// </summary>
    public static bool IsInRectRange(Vector3 pos, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        var q1 = Vector3.Cross(p2 - p1, pos - p1);
        var q2 = Vector3.Cross(p3 - p2, pos - p2);
        var q3 = Vector3.Cross(p4 - p3, pos - p3);
        var q4 = Vector3.Cross(p1 - p4, pos - p4);
        return Vector3.Dot(q1, q2) >= 0 && Vector3.Dot(q1, q3) >= 0 && Vector3.Dot(q1, q4) >= 0;
    }

    /// <summary>Rectangle from the base toward the other position. A zero direction has no rectangle: false.</summary>
    public static bool IsInRectSkillRange(Vector3 targetPos, Vector3 basePos, Vector3 otherPos, float length, float width)
    {
        // With every height at 0 the cross products in IsInRectRange point straight up or down, so
        // height differences cannot affect the result.
        var t = Flat(targetPos);
        var b = Flat(basePos);
        var d = Flat(otherPos) - b;
        if (d.LengthSquared() == 0f) return false;
        // A quarter turn of d in the plane, giving the width direction. For base (0,0), other
        // (0,5), length 4 and width 2, the x-z corners are (1,0), (-1,0), (-1,4) and (1,4): other
        // sets the direction, not the length.
        var n = new Vector3(d.Z, 0, -d.X);
        n = Vector3.Normalize(n) * width;
        d = Vector3.Normalize(d) * length;
        var c1 = b + n / 2;
        var c2 = b - n / 2;
        var c3 = c2 + d;
        var c4 = c1 + d;
        return IsInRectRange(t, c1, c2, c3, c4);
    }

    /// <summary>Sector at the base toward the other position, full opening <paramref name="angle"/> degrees. A zero direction: false.</summary>
    public static bool IsInSectorSkillRange(Vector3 targetPos, Vector3 basePos, Vector3 otherPos, float angle, float radius)
    {
        var t = new Vector2(targetPos.X, targetPos.Z);
        var b = new Vector2(basePos.X, basePos.Z);
        var dir = new Vector2(otherPos.X, otherPos.Z) - b;
        if (Vector2.Distance(t, b) > radius) return false;
        if (dir.LengthSquared() == 0f) return false;
        var to = t - b;
        // A target exactly at the base has no direction to measure, so it counts as inside.
        if (to.LengthSquared() == 0f) return true;
        // Rounding can push the product just past 1, where Acos gives NaN and the comparison below
        // would fail; hence the clamp.
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(dir), Vector2.Normalize(to)), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) <= angle * 0.5f;
    }

    /// <summary>
    /// Sign of the Y part of the cross product, telling the side of line u-v on which w lies. A
    /// point on the line counts as positive.
    /// </summary>
    static float SideSign(Vector3 u, Vector3 v, Vector3 w)
    {
        var a = v - u;
        var b = w - u;
        float y = a.Z * b.X - a.X * b.Z;
        return y >= 0 ? 1f : -1f;
    }

    /// <summary>
    /// The tolerance grows with the larger value, with a tiny floor for values near zero.
    /// </summary>
    static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static bool Between(float v, float a, float b) => v >= MathF.Min(a, b) && v <= MathF.Max(a, b);

    static float Dist(float x1, float z1, float x2, float z2) => MathF.Sqrt((x1 - x2) * (x1 - x2) + (z1 - z2) * (z1 - z2));

    /// <summary>
    /// The limit is on the squared length, so vectors up to about 0.00001 long become zero.
    /// Normalizing a true zero vector would give NaN.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// Divides by both lengths, so the inputs need not be normalized. A zero vector gives 0
    /// degrees.
    /// </summary>
    static float AngleDeg(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
