using System.Security.Cryptography;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering.Fonts;
using Engine.Text;

namespace Engine.Content;

/// <summary>
/// A font as content: the face it uses, either embedded (the font file's bytes) or named (an installed face
/// by family or file name, "DejaVu Sans"), its fallback faces, and the sizes it is meant for. <see cref="font"/>
/// turns it into a <see cref="Font"/> through <see cref="faceLoader"/>, which the host sets (the window back
/// end knows how to rasterise faces).
/// </summary>
public sealed class FontAsset : EngineObject
{
    Font? _font;

    public FontAsset(string faceName, byte[]? faceData = null, string[]? fallbacks = null, int[]? sizes = null, int defaultSize = 16)
    {
        this.faceName = faceName ?? "";
        this.faceData = faceData;
        this.fallbacks = fallbacks ?? [];
        this.sizes = sizes ?? [];
        this.defaultSize = defaultSize > 0 ? defaultSize : 16;
    }

    /// <summary>Opens face files for every font asset; null until the host sets it.</summary>
    public static IFontLoader? faceLoader { get; set; }

    /// <summary>Family or file name of the face; for an embedded face, the name it was authored under.</summary>
    public string faceName { get; }

    /// <summary>The font file itself, or null when the face is an installed one.</summary>
    public byte[]? faceData { get; }

    /// <summary>Installed faces (family or file names) that fill in characters the face lacks, in order.</summary>
    public string[] fallbacks { get; }

    /// <summary>Pixel sizes the font is meant for; the text generator accepts any size.</summary>
    public int[] sizes { get; }

    public int defaultSize { get; }

    /// <summary>The font built with <see cref="faceLoader"/> on first use; null (logged) when no face opens.</summary>
    public Font? font
    {
        get
        {
            if (_font is not null || !IsAlive(this)) return _font;
            if (faceLoader is null)
            {
                Log.Warning($"Font asset '{name}': no face loader is set (FontAsset.faceLoader)");
                return null;
            }
            return _font = CreateFont(faceLoader);
        }
    }

    /// <summary>A new font from this asset's faces; null (logged) when the primary face does not open.</summary>
    public Font? CreateFont(IFontLoader loader)
    {
        var primary = OpenPrimary(loader);
        if (primary is null)
        {
            Log.Error($"Font asset '{name}': face '{faceName}' cannot be opened");
            return null;
        }
        var faces = new List<IFontFace?> { primary };
        foreach (var f in fallbacks)
        {
            var face = OpenInstalled(loader, f);
            if (face is null) Log.Warning($"Font asset '{name}': fallback face '{f}' is not installed");
            faces.Add(face);
        }
        return new Font(string.IsNullOrEmpty(name) ? faceName : name, faces, null) { fontSize = defaultSize };
    }

    IFontFace? OpenPrimary(IFontLoader loader)
    {
        if (faceData is null) return OpenInstalled(loader, faceName);
        // Face loaders open files; an embedded face is written once per distinct content.
        var hash = Convert.ToHexString(SHA256.HashData(faceData))[..24].ToLowerInvariant();
        var path = Path.Combine(Path.GetTempPath(), "engine-font-cache", hash + ".font");
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var temp = path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllBytes(temp, faceData);
                File.Move(temp, path, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font asset '{name}': cannot write the embedded face to {path}: {ex.Message}");
            return null;
        }
        return loader.Load(path);
    }

    static IFontFace? OpenInstalled(IFontLoader loader, string nameOrFile)
    {
        if (string.IsNullOrWhiteSpace(nameOrFile)) return null;
        if (Path.IsPathRooted(nameOrFile) && File.Exists(nameOrFile)) return loader.Load(nameOrFile);
        var found = FontDirectory.Find(nameOrFile);
        return found is null ? null : loader.Load(found.Path);
    }
}
