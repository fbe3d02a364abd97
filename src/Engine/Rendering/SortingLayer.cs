namespace Engine.Rendering;

/// <summary>
/// Named layers that order drawing before the order within a layer; one table shared by canvases and world
/// renderers. A layer's id never changes; its value (its place in the table) decides the drawing order.
/// "Default" has id 0 and is always present.
/// </summary>
public readonly struct SortingLayer
{
    public const string DefaultName = "Default";

    static readonly List<(int id, string name)> s_layers = new() { (0, DefaultName) };
    static int s_nextId = 1;

    SortingLayer(int id, string name, int value)
    {
        this.id = id; this.name = name; this.value = value;
    }

    public int id { get; }
    public string name { get; }
    /// <summary>The drawing rank: layers with a lower value draw first.</summary>
    public int value { get; }

    /// <summary>Every layer in drawing order.</summary>
    public static SortingLayer[] layers
    {
        get
        {
            var result = new SortingLayer[s_layers.Count];
            for (int i = 0; i < result.Length; i++) result[i] = new SortingLayer(s_layers[i].id, s_layers[i].name, i);
            return result;
        }
    }

    /// <summary>The id of the named layer, or 0 (Default) when there is none by that name.</summary>
    public static int NameToID(string? name)
    {
        if (name is null) return 0;
        foreach (var (id, n) in s_layers)
            if (string.Equals(n, name, StringComparison.Ordinal)) return id;
        return 0;
    }

    /// <summary>The name of the layer, or "" for an unknown id.</summary>
    public static string IDToName(int id)
    {
        foreach (var (i, n) in s_layers)
            if (i == id) return n;
        return "";
    }

    public static bool IsValid(int id)
    {
        foreach (var (i, _) in s_layers)
            if (i == id) return true;
        return false;
    }

    /// <summary>The drawing rank of the layer; unknown ids rank as Default.</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < s_layers.Count; i++)
            if (s_layers[i].id == id) return i;
        return GetLayerValueFromID(0);
    }

    public static int GetLayerValueFromName(string? name) => GetLayerValueFromID(NameToID(name));

    /// <summary>Adds a layer after the existing ones (or returns the id of the one with that name).</summary>
    public static int AddLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        foreach (var (id, n) in s_layers)
            if (string.Equals(n, name, StringComparison.Ordinal)) return id;
        int newId = s_nextId++;
        s_layers.Add((newId, name));
        return newId;
    }

    /// <summary>Replaces the table with these names in drawing order; "Default" is added first when missing.</summary>
    public static void Configure(IEnumerable<string> namesInOrder)
    {
        s_layers.Clear();
        s_nextId = 1;
        bool hasDefault = false;
        foreach (var n in namesInOrder)
        {
            if (string.IsNullOrEmpty(n) || s_layers.Exists(l => l.name == n)) continue;
            if (n == DefaultName) { s_layers.Add((0, n)); hasDefault = true; }
            else s_layers.Add((s_nextId++, n));
        }
        if (!hasDefault) s_layers.Insert(0, (0, DefaultName));
    }

    public override string ToString() => name;
}
