using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// What a draw looks like beyond its geometry: main texture, tint, blend mode, and named properties
/// for whoever interprets them. The back ends read <see cref="mainTexture"/>, <see cref="color"/> and <see cref="blendMode"/>.
/// An engine object, so content can hand it out and destroy it.
/// </summary>
public class Material : EngineObject
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);

    string _shaderName = "";
    int _version;
    int _drawStateVersion = -1;
    MaterialDrawState _drawState;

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
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        _shaderName = source._shaderName;
    }

    /// <summary>The shader the material was made for, by name ("UI/Default"); back ends may use it to pick an effect.</summary>
    public string shaderName
    {
        get => _shaderName;
        set { _shaderName = value ?? ""; _version++; }
    }

    /// <summary>
    /// Moves on every change of a named property or of the shader: back ends compare it to know when the
    /// values they handed to a program are stale, so unchanged materials cost no uniform upload.
    /// </summary>
    public int version => _version;

    /// <summary>Which program draws this material and the clip it asks for, worked out again only after a change.</summary>
    public MaterialDrawState drawState
    {
        get
        {
            if (_drawStateVersion != _version)
            {
                _drawState = MaterialDrawState.Resolve(this);
                _drawStateVersion = _version;
            }
            return _drawState;
        }
    }
    /// <summary>Multiplies vertex colours.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Used when a draw names no texture of its own.</summary>
    public Texture2D? mainTexture { get; set; }
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property) || _vectors.ContainsKey(property);

    public void SetFloat(string property, float value) { _floats[property] = value; _version++; }
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetInt(string property, int value) { _floats[property] = value; _version++; }
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetColor(string property, Color value) { _colors[property] = value; _version++; }
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public void SetTexture(string property, Texture2D? value) { _textures[property] = value; _version++; }
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var v) ? v : null;
    public void SetVector(string property, System.Numerics.Vector4 value) { _vectors[property] = value; _version++; }
    public bool HasVector(string property) => _vectors.ContainsKey(property);
    public System.Numerics.Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : default;

    /// <summary>Names of the properties of each kind, for tools and copies.</summary>
    public IEnumerable<string> floatNames => _floats.Keys;
    public IEnumerable<string> colorNames => _colors.Keys;
    public IEnumerable<string> textureNames => _textures.Keys;
    public IEnumerable<string> vectorNames => _vectors.Keys;

    protected internal override EngineObject? CreateCopy() => new Material(this);
}
