/*
 * Builds the small scenes that the UI tests start from: a host with a given screen size, a canvas,
 * child rects and components on them. Create the host first, since Canvas goes through
 * UiSystem.Current, and keep it in a using so that it is disposed with the test.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

internal static class UiScene
{
    public static EngineHost Host(int w = 750, int h = 1334) => new(new EngineOptions { ScreenWidth = w, ScreenHeight = h });

    /// <summary>A root overlay canvas covering the screen at scale 1.</summary>
    public static Canvas Canvas(string name = "Canvas")
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        UiSystem.Current.Update();
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2? pivot = null, Vector2 pos = default)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // The pivot is nullable because zero is a valid pivot; leaving it out means the centre.
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>A checker texture: each pixel's red = x, green = y (so uvs can be read back).</summary>
    public static Texture2D Texture(int w, int h)
    {
        var t = new Texture2D("t", w, h);
        // The byte casts wrap, so coordinates can be told apart up to 256 pixels a side; x = 256
        // would read as 0 again.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)x, (byte)y, 0, 255));
        return t;
    }
}
