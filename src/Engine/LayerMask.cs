namespace Engine;

/// <summary>
/// The names of the 32 object layers (the project's settings) and masks built from them. The engine names layers
/// 0, 1, 2, 4 and 5; the project names its own at start-up with <see cref="Define"/>. Main thread only.
/// </summary>
public static class LayerMask
{
    private static readonly string[] _names = new string[32];

    static LayerMask()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="layer"/> (0..31); an empty name frees it.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
        _names[layer] = name ?? "";
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name, empty when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer > 31 ? "" : _names[layer];

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
