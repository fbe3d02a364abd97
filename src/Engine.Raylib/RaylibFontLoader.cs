using Engine.Logging;
using Engine.Rendering.Fonts;
using Engine.Text;

namespace Engine.Raylib;

/// <summary>
/// Opens font files as <see cref="RaylibFontFace"/>s. Each face's bytes are read once and kept; a path
/// that is not a file is looked up as a family or file name in <see cref="FontDirectory"/>.
/// </summary>
public sealed class RaylibFontLoader : IFontLoader
{
    readonly Dictionary<(string Path, int Face), RaylibFontFace> _cache = new();

    public static RaylibFontLoader Shared { get; } = new();

    public IFontFace? Load(string path) => Load(path, 0);

    public RaylibFontFace? Load(string path, int faceIndex)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("font: empty font path");
            return null;
        }
        if (!File.Exists(path) && FontDirectory.Find(path) is { } found)
        {
            path = found.Path;
            faceIndex = found.FaceIndex;
        }
        var key = (Path.GetFullPath(path), faceIndex);
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var cached)) return cached;
            if (!OpenTypeFont.TryLoad(path, faceIndex, out var font)) return null;
            var face = new RaylibFontFace(font);
            _cache[key] = face;
            return face;
        }
    }

    public RaylibFontFace? Load(FontLocation location) => Load(location.Path, location.FaceIndex);

    /// <summary>
    /// The faces of <see cref="FontDirectory.DefaultFallbackChain"/>: the first (whose metrics set
    /// the line) opened now, the fallbacks as <see cref="DeferredFontFace"/>s that open when a
    /// character first needs them, so a start does not read and parse fonts it may never draw with.
    /// </summary>
    public IReadOnlyList<IFontFace> LoadDefaultChain()
    {
        var faces = new List<IFontFace>();
        foreach (var location in FontDirectory.DefaultFallbackChain())
        {
            if (faces.Count > 0) faces.Add(new DeferredFontFace(this, location));
            else if (Load(location) is { } face) faces.Add(face);
        }
        return faces;
    }
}
