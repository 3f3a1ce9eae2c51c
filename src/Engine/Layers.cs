namespace Engine;

/// <summary>
/// Names of the 32 object layers, a project setting: 0 is "Default"; content and start-up code name the others
/// they use. Main thread only.
/// </summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => Names[0] = "Default";

    /// <summary>The layer's name, "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>The layer of that name, −1 when none has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
        Names[layer] = name ?? "";
    }
}
