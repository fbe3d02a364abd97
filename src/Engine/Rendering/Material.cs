using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// What a draw looks like beyond its geometry: main texture, tint, blend mode, and named properties
/// for whoever interprets them. The back ends read <see cref="mainTexture"/>, <see cref="color"/> and <see cref="blendMode"/>.
/// </summary>
public class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string name = "") { this.name = name; }

    /// <summary>A copy with its own property tables.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        blendMode = source.blendMode;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string name { get; set; }
    /// <summary>Multiplies vertex colours.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Used when a draw names no texture of its own.</summary>
    public Texture2D? mainTexture { get; set; }
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetInt(string property, int value) => _floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public void SetTexture(string property, Texture2D? value) => _textures[property] = value;
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var v) ? v : null;
}
