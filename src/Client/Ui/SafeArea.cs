using System.Globalization;
using System.Numerics;
using Engine;

namespace Client.Ui;

/// <summary>
/// A polygon in the ground plane built from a script's text "x*y*z|x*y*z|…" (corners in order, numbers in the
/// invariant culture), tested with a bounding box and the even-odd rule in x and z. Not the screen's safe area.
/// </summary>
public sealed class SafeArea
{
    public Vector3[] vertexs = Array.Empty<Vector3>();
    public float minX = float.MaxValue, maxX = -float.MaxValue, minZ = float.MaxValue, maxZ = -float.MaxValue;

    /// <summary>
    /// A string without "|" logs an error and gives an area that holds no point; a corner that is not three
    /// "*"-separated parts logs and stops (the corners read so far stay, the rest stay at the origin). A corner number
    /// that does not parse throws <see cref="FormatException"/> naming the string, so the calling script sees it.
    /// </summary>
    public SafeArea(string vStr)
    {
        vStr ??= "";
        if (!vStr.Contains('|'))
        {
            EngineConsole.LogError("error safe area paras:" + vStr);
            return;
        }
        var parts = vStr.Split('|');
        vertexs = new Vector3[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var nums = parts[i].Split('*');
            if (!parts[i].Contains('*') || nums.Length != 3)
            {
                EngineConsole.LogError("error safe area paras:" + vStr);
                return;
            }
            float x = Parse(nums[0], vStr), y = Parse(nums[1], vStr), z = Parse(nums[2], vStr);
            vertexs[i] = new Vector3(x, y, z);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
    }

    private static float Parse(string text, string whole)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        throw new FormatException("SafeArea: \"" + text + "\" is not a number in the area string \"" + whole + "\"");
    }

    #pragma warning disable IDE1006 // the system's given name
    public bool isInSafeArea(Vector3 p)
    #pragma warning restore IDE1006
    {
        if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ) return false;
        int n = vertexs.Length;
        if (n == 0) return false;
        bool inside = false;
        for (int i = 0; i < n; i++)
        {
            var a = vertexs[i];
            var b = vertexs[(i + 1) % n];
            float x1 = a.X, z1 = a.Z, x2 = b.X, z2 = b.Z;
            bool spans = (p.X >= x1 && p.X < x2) || (p.X >= x2 && p.X < x1);
            // A vertical edge never spans: the half-open ranges are empty, so there is no division by zero.
            if (spans && p.Z < z1 + (p.X - x1) * (z2 - z1) / (x2 - x1)) inside = !inside;
        }
        return inside;
    }

    /// <summary>Debug lines of the outline; the window's debug overlay has no 3D lines, so this records nothing yet.</summary>
    public void Draw(Color color) { }
}
