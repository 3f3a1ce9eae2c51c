namespace Engine.Ui;

/// <summary>
/// The screen's safe area (the part not covered by notches and system bars), in pixels with the origin at the
/// lower left. The desktop has none of its own: it is the window less configurable insets (per engine host).
/// </summary>
public static class UiScreen
{
    /// <summary>Insets in pixels: left, bottom, right, top.</summary>
    public static System.Numerics.Vector4 SafeAreaInsets
    {
        get => UiSystem.Current.SafeAreaInsets;
        set => UiSystem.Current.SafeAreaInsets = value;
    }

    public static Rect SafeArea
    {
        get
        {
            var i = SafeAreaInsets;
            float w = Screen.Width, h = Screen.Height;
            float x = Math.Clamp(i.X, 0, w), y = Math.Clamp(i.Y, 0, h);
            return new Rect(x, y, Math.Max(0, w - x - Math.Max(0, i.Z)), Math.Max(0, h - y - Math.Max(0, i.W)));
        }
    }

    /// <summary>Parses "left,bottom,right,top" (invariant numbers); false when malformed.</summary>
    public static bool TryParseInsets(string text, out System.Numerics.Vector4 insets)
    {
        insets = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) || v[i] < 0 || !float.IsFinite(v[i])) return false;
        insets = new System.Numerics.Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }
}
