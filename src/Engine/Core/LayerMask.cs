using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// A set of layers as a 32-bit mask, plus the process-wide table of layer names (0..31).
/// Layers without a name answer "" from <see cref="LayerToName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] s_names = new string[32];

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(s_names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>A mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[]? layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer < 0) Log.Warning($"LayerMask.GetMask: no layer is called '{n}'");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (the project's layer table); an empty name clears it.</summary>
    public static void SetLayerName(int layer, string? layerName)
    {
        if (layer is < 0 or > 31)
        {
            Log.Warning($"LayerMask.SetLayerName: layer {layer} is outside 0..31");
            return;
        }
        s_names[layer] = layerName ?? "";
    }

    internal static void ResetNames()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
