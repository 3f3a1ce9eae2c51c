namespace Engine.Rendering;

/// <summary>
/// The sorting layers, each {id, name, order}. Ids are stable numbers that scripts pass around; the order decides
/// drawing (lower first). Built in: "Default" id 0 order 0, "guide" id 1 order 1 (above Default).
/// Content may add layers at start-up with <see cref="Add"/>.
/// </summary>
public static class SortingLayer
{
    public readonly record struct Layer(int Id, string Name, int Order);

    private static readonly List<Layer> _layers = new() { new(0, "Default", 0), new(1, "guide", 1) };

    public static IReadOnlyList<Layer> All => _layers;

    /// <summary>Adds or replaces the layer with that id.</summary>
    public static void Add(int id, string name, int order)
    {
        _layers.RemoveAll(l => l.Id == id);
        _layers.Add(new Layer(id, name, order));
    }

    public static int NameToID(string name)
    {
        foreach (var l in _layers) if (l.Name == name) return l.Id;
        return 0;
    }

    public static string IDToName(int id)
    {
        foreach (var l in _layers) if (l.Id == id) return l.Name;
        return "";
    }

    public static bool IsValid(int id)
    {
        foreach (var l in _layers) if (l.Id == id) return true;
        return false;
    }

    /// <summary>The drawing order of a layer id (unknown ids draw as Default).</summary>
    public static int GetLayerValueFromID(int id)
    {
        foreach (var l in _layers) if (l.Id == id) return l.Order;
        return 0;
    }
}
