using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton as read from its file: bones in drawing order (parents before children), each with an optional
/// textured quad, the named events, and the animations. Shared by every pose and state made from it; nothing
/// here changes after reading.
/// </summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, SkeletonClip> _clips;
    readonly Dictionary<string, int> _bonesByName;
    Material? _material;
    bool _textureLooked;
    Texture2D? _texture;
    readonly Func<string, Texture2D?>? _textures;

    internal SkeletonData(string name, List<BoneData> bones, List<SkeletonClip> clips, string texturePath, float pixelsPerUnit,
        Func<string, Texture2D?>? textures)
    {
        this.name = name;
        this.bones = bones;
        _bonesByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bones.Count; i++) _bonesByName[bones[i].name] = i;
        animations = clips;
        _clips = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        foreach (var c in clips) _clips[c.name] = c;
        this.texturePath = texturePath;
        this.pixelsPerUnit = pixelsPerUnit;
        _textures = textures;
    }

    public string name { get; }
    public IReadOnlyList<BoneData> bones { get; }
    public IReadOnlyList<SkeletonClip> animations { get; }

    /// <summary>Content path of the texture the quads sample; empty when they draw in plain colour.</summary>
    public string texturePath { get; }

    /// <summary>Texture pixels per skeleton unit: a quad without a size is its region's pixels over this.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonClip? FindAnimation(string? animationName) =>
        animationName is not null && _clips.TryGetValue(animationName, out var c) ? c : null;

    /// <summary>The index of the bone of that name, or -1.</summary>
    public int FindBone(string? boneName) => boneName is not null && _bonesByName.TryGetValue(boneName, out var i) ? i : -1;

    /// <summary>
    /// The texture, looked up once on first use (through the lookup given at reading, else the loaded content
    /// bundles); null when there is none, and the quads then draw untextured.
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            if (_textureLooked && (_texture is null || _texture)) return _texture;
            _textureLooked = true;
            _texture = null;
            if (texturePath.Length == 0) return null;
            _texture = _textures is not null
                ? _textures(texturePath)
                : Engine.Content.BundleAssetResolver.Resolve(texturePath, typeof(Texture2D)) as Texture2D;
            if (_texture is null) Engine.Logging.Log.Warning("Skeleton '" + name + "': texture '" + texturePath + "' not found; drawing untextured");
            return _texture;
        }
    }

    /// <summary>The material skeletons of this data draw with unless their renderer names one: the texture, alpha blended.</summary>
    public Material material
    {
        get
        {
            var tex = texture;
            if (_material is null || !_material) _material = new Material("Skeleton " + name) { shaderName = "Skeleton" };
            if (!ReferenceEquals(_material.mainTexture, tex)) _material.mainTexture = tex;
            return _material;
        }
    }
}

/// <summary>One bone: its parent, its setup pose relative to the parent, and the quad it carries.</summary>
public sealed class BoneData
{
    public string name { get; init; } = "";
    /// <summary>Index of the parent bone; -1 for a root.</summary>
    public int parent { get; init; } = -1;
    public float x { get; init; }
    public float y { get; init; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; init; }
    public float scaleX { get; init; } = 1f;
    public float scaleY { get; init; } = 1f;
    public QuadAttachment? quad { get; init; }
}

/// <summary>A textured quad fixed to a bone: its texture region, its size in skeleton units and its pivot on the bone.</summary>
public sealed class QuadAttachment
{
    /// <summary>The region in texture pixels, from the texture's top-left corner.</summary>
    public Rect region { get; init; }
    public Vector2 size { get; init; }
    /// <summary>The bone's point on the quad, 0..1 from its bottom-left corner.</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);
    public Color color { get; init; } = Color.white;
}

/// <summary>A named event as an animation raises it, with its values.</summary>
public sealed class SkeletonEvent
{
    public string name { get; init; } = "";
    /// <summary>Seconds into the animation.</summary>
    public float time { get; init; }
    public int intValue { get; init; }
    public float floatValue { get; init; }
    public string stringValue { get; init; } = "";

    public override string ToString() => name;
}

/// <summary>A bone's keys in one animation: rotation offsets, translation offsets and scale factors, each linear between keys.</summary>
public sealed class BoneTimeline
{
    public int bone { get; init; }
    /// <summary>(time, degrees added to the setup rotation).</summary>
    public (float time, float value)[] rotate { get; init; } = [];
    /// <summary>(time, offset added to the setup position).</summary>
    public (float time, Vector2 value)[] translate { get; init; } = [];
    /// <summary>(time, factors on the setup scale).</summary>
    public (float time, Vector2 value)[] scale { get; init; } = [];
}

/// <summary>One animation: its duration, its bone timelines and its events in time order.</summary>
public sealed class SkeletonClip
{
    public string name { get; init; } = "";
    /// <summary>Seconds.</summary>
    public float duration { get; init; }
    public IReadOnlyList<BoneTimeline> timelines { get; init; } = [];
    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<SkeletonEvent> events { get; init; } = [];

    /// <summary>The first event of that name, or null.</summary>
    public SkeletonEvent? FindEvent(string? eventName)
    {
        if (eventName is null) return null;
        foreach (var e in events)
            if (e.name == eventName) return e;
        return null;
    }

    public override string ToString() => name;
}
