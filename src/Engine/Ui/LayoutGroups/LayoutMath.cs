namespace Engine.Ui.LayoutGroups;

/// <summary>Sizes a layout group reads of one child along one axis.</summary>
public struct LayoutItem
{
    public float Min;
    public float Preferred;
    public float Flexible;

    public LayoutItem(float min, float preferred, float flexible)
    {
        Min = min;
        Preferred = preferred;
        Flexible = flexible;
    }
}

/// <summary>
/// The arithmetic of the horizontal and vertical groups, free of any transform: positions are distances from
/// the group's start edge (left, or top for the vertical axis).
/// </summary>
public static class LayoutMath
{
    /// <summary>Totals of children laid out one after the other (the group's main axis).</summary>
    public static LayoutItem CombineAlong(ReadOnlySpan<LayoutItem> items, float padding, float spacing)
    {
        var t = new LayoutItem(padding, padding, 0f);
        for (int i = 0; i < items.Length; i++)
        {
            t.Min += items[i].Min;
            t.Preferred += items[i].Preferred;
            t.Flexible += items[i].Flexible;
        }
        if (items.Length > 1)
        {
            t.Min += spacing * (items.Length - 1);
            t.Preferred += spacing * (items.Length - 1);
        }
        t.Preferred = MathF.Max(t.Min, t.Preferred);
        return t;
    }

    /// <summary>Totals of children side by side across the group's main axis.</summary>
    public static LayoutItem CombineAcross(ReadOnlySpan<LayoutItem> items, float padding)
    {
        var t = new LayoutItem(padding, padding, 0f);
        float min = 0f, pref = 0f, flex = 0f;
        for (int i = 0; i < items.Length; i++)
        {
            min = MathF.Max(min, items[i].Min);
            pref = MathF.Max(pref, items[i].Preferred);
            flex = MathF.Max(flex, items[i].Flexible);
        }
        t.Min += min;
        t.Preferred += MathF.Max(min, pref);
        t.Flexible = flex;
        return t;
    }

    /// <summary>
    /// Places children one after the other in a group of <paramref name="size"/>. Between the minimum and the
    /// preferred total the children grow together; beyond the preferred total flexible children share the rest,
    /// and without flexible children the block is aligned by <paramref name="alignment"/> (0 start, 1 end).
    /// </summary>
    public static void DistributeAlong(ReadOnlySpan<LayoutItem> items, float size, float padStart, float padEnd,
        float spacing, float alignment, Span<float> positions, Span<float> sizes)
    {
        var total = CombineAlong(items, padStart + padEnd, spacing);
        float pos = padStart;
        float flexMultiplier = 0f;
        float surplus = size - total.Preferred;
        if (surplus > 0f)
        {
            if (total.Flexible == 0f) pos = padStart + surplus * alignment;
            else flexMultiplier = surplus / total.Flexible;
        }
        float lerp = 0f;
        if (total.Min != total.Preferred) lerp = Clamp01((size - total.Min) / (total.Preferred - total.Min));
        for (int i = 0; i < items.Length; i++)
        {
            float s = items[i].Min + (items[i].Preferred - items[i].Min) * lerp + items[i].Flexible * flexMultiplier;
            positions[i] = pos;
            sizes[i] = s;
            pos += s + spacing;
        }
    }

    /// <summary>Sizes and aligns each child across the main axis inside the padded group.</summary>
    public static void DistributeAcross(ReadOnlySpan<LayoutItem> items, float size, float padStart, float padEnd,
        float alignment, bool controlSize, ReadOnlySpan<float> currentSizes, Span<float> positions, Span<float> sizes)
    {
        float inner = size - padStart - padEnd;
        for (int i = 0; i < items.Length; i++)
        {
            float max = items[i].Flexible > 0f ? size : items[i].Preferred;
            float required = Math.Clamp(inner, items[i].Min, MathF.Max(items[i].Min, max));
            float start = padStart + (inner - required) * alignment;
            if (controlSize)
            {
                positions[i] = start;
                sizes[i] = required;
            }
            else
            {
                positions[i] = start + (required - currentSizes[i]) * alignment;
                sizes[i] = currentSizes[i];
            }
        }
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
