namespace Engine.Content;

/// <summary>
/// How content names things. A bundle is named by its folder path in lower case ("uitexture/common") and lives
/// in the file of that name plus <see cref="BundleExtension"/>. An asset's full name is its bundle name, "/",
/// and its source file path inside the bundle folder ("uitexture/common/common_default_error.png"); an asset
/// made from part of a file adds "/" and its own name ("uitexture/icons/icons.png/coin"). Lookups compare
/// without regard to case and also accept the last segment ("common_default_error.png") or that segment
/// without its extension ("common_default_error") when only one asset of the bundle answers to it.
/// </summary>
public static class AssetNames
{
    public const string BundleExtension = ".bundra";

    /// <summary>The build manifest's bundle file, at the root of the content folder, without extension.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The manifest asset inside <see cref="ManifestBundleName"/>.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    // Source suffixes that name a kind of asset rather than part of its name; the longest match is stripped.
    static readonly string[] CompoundSuffixes =
    [
        ".template.json", ".material.json", ".font.json", ".sheet.json", ".data.json",
        ".skel.json", ".skel.bytes", ".scene.json",
    ];

    /// <summary>The last segment of a name: "a/b/c.png" gives "c.png".</summary>
    public static string ShortName(string name)
    {
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    /// <summary>The last segment without its extension: "a/panel.template.json" gives "panel", "a/x.png" gives "x".</summary>
    public static string Stem(string name)
    {
        var s = ShortName(name);
        foreach (var suffix in CompoundSuffixes)
            if (s.Length > suffix.Length && s.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return s[..^suffix.Length];
        var dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    /// <summary>The name without its extension: "a/b/panel.template.json" gives "a/b/panel".</summary>
    public static string PathStem(string name)
    {
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[..(slash + 1)] + Stem(name) : Stem(name);
    }

    /// <summary>A bundle name as content keys it: lower case, "/" separators, no extension, no leading "./" or "/".</summary>
    public static string NormalizeBundleName(string? name)
    {
        var n = (name ?? "").Trim().Replace('\\', '/');
        while (n.StartsWith("./", StringComparison.Ordinal)) n = n[2..];
        n = n.TrimStart('/');
        if (n.EndsWith(BundleExtension, StringComparison.OrdinalIgnoreCase)) n = n[..^BundleExtension.Length];
        return n.ToLowerInvariant();
    }

    /// <summary>
    /// Whether a name may stand in a bundle: not empty, "/" separated segments with no empty, "." or ".."
    /// segment, no backslash, colon or control character, at most <see cref="BundleFormat.MaxNameBytes"/> bytes.
    /// </summary>
    public static bool IsSafeName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (System.Text.Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            reason = $"the name is longer than {BundleFormat.MaxNameBytes} bytes";
            return false;
        }
        foreach (var c in name)
        {
            if (char.IsControl(c)) { reason = "the name holds a control character"; return false; }
            if (c is '\\' or ':') { reason = $"the name holds '{c}'"; return false; }
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) { reason = "the name has an empty path segment"; return false; }
            if (segment is "." or "..") { reason = $"the name has a '{segment}' path segment"; return false; }
        }
        return true;
    }
}
