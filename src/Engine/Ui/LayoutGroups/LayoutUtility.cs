/*
 * Resolves one layout size of an object by scanning its active components. The public getters only
 * choose an axis and a kind; Get does the comparison. Layout groups use these values for the
 * children whose size they control. Results are not cached, so each call scans again and reflects
 * the elements' current values.
 */
namespace Engine.Ui.LayoutGroups;

/// <summary>Reads the layout sizes of an object from its layout elements. Texts report their preferred text
/// size and images their sprite's size, at the lowest priority.</summary>
public static class LayoutUtility
{

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0, 0f);
    /// <summary>
    /// Preferred never falls below minimum, even when they come from different components: a
    /// minimum of 80 and a preferred size of 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, 0, 1, 0f));
    /// <summary>
    /// With no opinion on the object the result is 0, so negative values do not reach the callers.
    /// </summary>
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, 2, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, 0, 0f);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, 1, 1, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, 2, 0f);

    // kind: 0 min, 1 preferred, 2 flexible
    static float Get(RectTransform rect, int axis, int kind, float fallback)
    {
        var so = rect.SceneObject;
        float best = fallback;
        // Starting at the lowest integer lets an element with a negative priority still replace
        // the fallback.
        int bestPriority = int.MinValue;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            float v;
            int priority;
            if (c is ILayoutElement e)
            {
                priority = e.LayoutPriority;
                v = (axis, kind) switch
                {
                    (0, 0) => e.MinWidth,
                    (0, 1) => e.PreferredWidth,
                    (0, _) => e.FlexibleWidth,
                    (1, 0) => e.MinHeight,
                    (1, 1) => e.PreferredHeight,
                    _ => e.FlexibleHeight,
                };
            }
            else if (c is Text t)
            {
                priority = 0;
                // A text has a minimum of 0 and no opinion on flexible size, which the -1
                // expresses.
                v = kind == 1 ? (axis == 0 ? t.PreferredWidth : t.PreferredHeight) : kind == 0 ? 0f : -1f;
            }
            else if (c is Image img)
            {
                priority = 0;
                var sprite = img.ActiveSprite;
                float ppu = img.PixelsPerUnit;
                // The sprite's size is divided by the pixels per unit, so 200 at 100 gives 2.
                // Without a sprite or a positive ratio the preferred size is -1 and gets skipped.
                v = kind == 1 && sprite != null && ppu > 0 ? (axis == 0 ? sprite.Rect.Width : sprite.Rect.Height) / ppu : kind == 0 ? 0f : -1f;
            }
            else
            {
                continue;
            }
            // Skipping before the priority comparison lets lower priorities fill the gap: an
            // element of priority 1 with -1 yields to a text's 120, but with 50 it wins over it.
            if (v < 0) continue;
            if (priority > bestPriority)
            {
                best = v;
                bestPriority = priority;
            }
            else if (priority == bestPriority && v > best)
            {
                // Among equal priorities the largest value wins, so component order does not
                // affect the result.
                best = v;
            }
        }
        return best;
    }
}
