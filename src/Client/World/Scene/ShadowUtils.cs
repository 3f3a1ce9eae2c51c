using System.Numerics;
using Engine.Rendering;

namespace Client.World.Scene;

/// <summary>
/// Fits an orthographic light camera (the camera of a shadow map) around what must cast shadows: the main camera's
/// view volume with its far distance capped at 130, or a box. The light camera moves to the volume's centre, keeps
/// its rotation (the light's direction), is pulled back along its forward axis until no corner lies behind it, and
/// gets the orthographic size, aspect and clip range that hold every corner. Main thread only: the corner list is
/// shared by all calls.
/// </summary>
public static class ShadowUtils
{
    public const float MaxShadowDistance = 130f;

    // A flat volume (no extent across the light) still gets a finite, positive size and aspect.
    private const float MinExtent = 1e-4f;

    /// <summary>The eight corners of the last fit in the light camera's local space.</summary>
    public static readonly List<Vector4> vList = new();

    private static readonly Vector4[] _corners = new Vector4[8];

    public static void SetLightCamera(Camera mainCamera, Camera lightCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(lightCamera);
        vList.Clear();
        float f = Math.Min(MaxShadowDistance, mainCamera.FarClipPlane);
        float n = mainCamera.NearClipPlane;
        float a = mainCamera.Aspect;
        float h = MathF.Tan(mainCamera.FieldOfView / 180f * MathF.PI * 0.5f);
        _corners[0] = new Vector4(-a * h * n, h * n, n, 1);
        _corners[1] = new Vector4(a * h * n, h * n, n, 1);
        _corners[2] = new Vector4(-a * h * n, -h * n, n, 1);
        _corners[3] = new Vector4(a * h * n, -h * n, n, 1);
        _corners[4] = new Vector4(-f * a * h, f * h, f, 1);
        _corners[5] = new Vector4(f * a * h, f * h, f, 1);
        _corners[6] = new Vector4(-f * a * h, -f * h, f, 1);
        _corners[7] = new Vector4(f * a * h, -f * h, f, 1);
        // Engine matrices are row-vector style: a point times the matrix.
        var toWorld = mainCamera.Transform.LocalToWorldMatrix;
        for (int i = 0; i < 8; i++) _corners[i] = Vector4.Transform(_corners[i], toWorld);
        var nearCentre = (_corners[0] + _corners[1] + _corners[2] + _corners[3]) / 4f;
        var farCentre = (_corners[4] + _corners[5] + _corners[6] + _corners[7]) / 4f;
        var mid = (nearCentre + farCentre) / 2f;
        lightCamera.Transform.Position = new Vector3(mid.X, mid.Y, mid.Z);
        var toLight = lightCamera.Transform.WorldToLocalMatrix;
        for (int i = 0; i < 8; i++) vList.Add(Vector4.Transform(_corners[i], toLight));
        BoundAndApply(lightCamera);
    }

    public static void SetLightCamera(Bounds b, Camera lightCamera)
    {
        ArgumentNullException.ThrowIfNull(lightCamera);
        vList.Clear();
        lightCamera.Transform.Position = b.Center;
        Vector3 max = b.Max, min = b.Min;
        _corners[0] = new Vector4(max.X, max.Y, max.Z, 1);
        _corners[1] = new Vector4(max.X, min.Y, max.Z, 1);
        _corners[2] = new Vector4(max.X, max.Y, min.Z, 1);
        _corners[3] = new Vector4(min.X, max.Y, max.Z, 1);
        _corners[4] = new Vector4(min.X, min.Y, min.Z, 1);
        _corners[5] = new Vector4(min.X, max.Y, min.Z, 1);
        _corners[6] = new Vector4(min.X, min.Y, max.Z, 1);
        _corners[7] = new Vector4(max.X, min.Y, min.Z, 1);
        var toLight = lightCamera.Transform.WorldToLocalMatrix;
        for (int i = 0; i < 8; i++) vList.Add(Vector4.Transform(_corners[i], toLight));
        BoundAndApply(lightCamera);
    }

    private static void BoundAndApply(Camera lightCamera)
    {
        float x = -3.4028235e38f, y = -3.4028235e38f, zMax = -3.4028235e38f, zMin = 3.4028235e38f;
        foreach (var v in vList)
        {
            x = Math.Max(x, Math.Abs(v.X));
            y = Math.Max(y, Math.Abs(v.Y));
            zMax = Math.Max(zMax, v.Z);
            zMin = Math.Min(zMin, v.Z);
        }
        if (zMin < 0)
        {
            var t = lightCamera.Transform;
            t.Position -= Vector3.Normalize(t.Forward) * Math.Abs(zMin);
            zMax -= zMin;
        }
        x = Math.Max(x, MinExtent);
        y = Math.Max(y, MinExtent);
        lightCamera.Orthographic = true;
        lightCamera.Aspect = x / y;
        lightCamera.OrthographicSize = y;
        lightCamera.NearClipPlane = 0;
        lightCamera.FarClipPlane = Math.Abs(zMax);
    }
}
