using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Events;

namespace Ui.Tests;

/// The shared UI world with the toolkit's process-wide state reset around it, a frame before every click and drag
/// (graphics made since the last frame are drawn, and hit, before the press) and six drag steps.
sealed class UiWorld : TestCommon.UiWorld
{
    public UiWorld(int width = 750, int height = 1334) : base(ResetFirst(width), height)
    {
        FramesBeforeInput = 1;
        DragSteps = 6;
        UIUtil.ResetCache();
    }

    // the process-wide state is emptied before the base makes the host
    static int ResetFirst(int width)
    {
        Client.Core.GameSingletons.ResetForNewRun();
        return width;
    }

    /// A texture whose pixel (x, y) has red = x and green = y.
    public static Texture2D Texture(int w, int h)
    {
        var t = new Texture2D("t", w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return t;
    }

    public override void Dispose()
    {
        UIBezierManager.Release();
        UIBezierManager.ConfigLoader = UIBezierManager.LoadConfig;
        UiAtlasSprites.Reset();
        UIUtil.ResetCache();
        Engine.Animation.TweenRunner.Default.KillAll();
        base.Dispose();
    }
}

static class MeshAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static Vector2 Xy(this UiVertex v) => new(v.Position.X, v.Position.Y);
}
