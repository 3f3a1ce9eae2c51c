using System.Numerics;
using Engine.Animation;

namespace Engine.Ui;

/// <summary>
/// Shortcuts for the tweens of UI rects and graphics on the current host, beside <see cref="Tweens"/>: each targets
/// what it animates, so destroying the object stops it where it is, and <see cref="Tweens.Kill"/> finds it.
/// </summary>
public static class UiTweens
{
    public static Tween<Vector2> AnchoredPosition(RectTransform rt, Vector2 end, float duration) =>
        (Tween<Vector2>)TweenRunner.Default.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>Size-delta tween; with <paramref name="snapping"/> every step lands on whole units.</summary>
    public static Tween<Vector2> SizeDelta(RectTransform rt, Vector2 end, float duration, bool snapping = false) =>
        (Tween<Vector2>)TweenRunner.Default.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetSnapping(snapping).SetTarget(rt);

    /// <summary>Colour of a graphic from its current colour.</summary>
    public static Tween<Color> Color(Graphic g, Color end, float duration) =>
        (Tween<Color>)TweenRunner.Default.To(() => g.Color, c => g.Color = c, end, duration, Engine.Color.Lerp).SetTarget(g);

    /// <summary>Alpha of a graphic's colour.</summary>
    public static Tween<float> Fade(Graphic g, float endAlpha, float duration) =>
        (Tween<float>)TweenRunner.Default.To(() => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, endAlpha, duration).SetTarget(g);

    /// <summary>A colour tween that adds its change (end minus the colour when it was made) to whatever else moves
    /// the colour, so several can run at once.</summary>
    public static Tween<Color> BlendableColor(Graphic g, Color end, float duration)
    {
        var from = g.Color;
        var applied = from;
        var tween = TweenRunner.Default.To(() => from, v =>
        {
            var c = g.Color;
            g.Color = new Color(c.R + v.R - applied.R, c.G + v.G - applied.G, c.B + v.B - applied.B, c.A + v.A - applied.A);
            applied = v;
        }, end, duration, Engine.Color.Lerp);
        return (Tween<Color>)tween.SetTarget(g);
    }
}
