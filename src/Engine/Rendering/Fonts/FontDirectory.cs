using Engine.Logging;
using static Engine.Rendering.Fonts.FontReader;

namespace Engine.Rendering.Fonts;

/// <summary>One face of an installed font file.</summary>
/// <param name="Family">The family name (name id 1), e.g. "DejaVu Sans".</param>
/// <param name="TypographicFamily">The wider family where the font names one (id 16), else the family.</param>
/// <param name="Style">The style (id 2), e.g. "Regular", "Book", "Bold".</param>
public sealed record FontLocation(string Path, int FaceIndex, string Family, string TypographicFamily, string Style)
{
    public override string ToString() => $"{Family} {Style} ({System.IO.Path.GetFileName(Path)}#{FaceIndex})";
}

/// <summary>
/// Finds installed fonts by family or file name under the system and user font folders. The scan reads
/// only headers and name tables, once, on first use.
/// </summary>
public static class FontDirectory
{
    public const string DefaultLatin = "DejaVu Sans";
    public const string DefaultCjk = "Noto Sans CJK SC";
    public static readonly string[] DefaultThai = ["Garuda", "Loma"];

    static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];
    static readonly string[] RegularStyles = ["Regular", "Book", "Normal", "Roman", "Medium"];
    static readonly object Gate = new();
    static List<string>? s_files;
    static List<FontLocation>? s_faces;
    static IReadOnlyList<string>? s_roots;

    /// <summary>The folders searched, in order; set to search elsewhere (tests, bundled fonts).</summary>
    public static IReadOnlyList<string> SearchRoots
    {
        get
        {
            lock (Gate)
            {
                if (s_roots != null) return s_roots;
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
                if (!string.IsNullOrEmpty(home))
                {
                    roots.Add(Path.Combine(home, ".local", "share", "fonts"));
                    roots.Add(Path.Combine(home, ".fonts"));
                }
                return s_roots = roots;
            }
        }
        set
        {
            lock (Gate)
            {
                s_roots = value.ToArray();
                s_files = null;
                s_faces = null;
            }
        }
    }

    /// <summary>Forgets what was found, so the next lookup scans again.</summary>
    public static void Refresh()
    {
        lock (Gate) { s_files = null; s_faces = null; }
    }

    /// <summary>Every font file under the roots.</summary>
    public static IReadOnlyList<string> Files()
    {
        lock (Gate)
        {
            if (s_files != null) return s_files;
            var files = new List<string>();
            foreach (var root in SearchRoots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                    files.AddRange(Directory.EnumerateFiles(root, "*", options).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"font: cannot list {root}: {ex.Message}");
                }
            }
            files.Sort(StringComparer.Ordinal);
            return s_files = files;
        }
    }

    /// <summary>Every face of every font file (reads name tables on first call).</summary>
    public static IReadOnlyList<FontLocation> Faces()
    {
        var files = Files();
        lock (Gate)
        {
            if (s_faces != null) return s_faces;
            var faces = new List<FontLocation>();
            foreach (var f in files) faces.AddRange(ReadFaces(f));
            return s_faces = faces;
        }
    }

    /// <summary>A font file by its name ("DejaVuSans.ttf"), case-insensitive; its first face.</summary>
    public static FontLocation? FindByFileName(string fileName)
    {
        var path = Files().FirstOrDefault(f => string.Equals(Path.GetFileName(f), fileName, StringComparison.OrdinalIgnoreCase));
        if (path == null) return null;
        return ReadFaces(path).FirstOrDefault();
    }

    /// <summary>
    /// A face by family name, case-insensitive, matching the family or the typographic family. Without a
    /// style, the regular face is preferred over bold, italic and other weights.
    /// </summary>
    public static FontLocation? FindByFamily(string family, string? style = null)
    {
        FontLocation? best = null;
        var bestRank = int.MinValue;
        foreach (var face in Faces())
        {
            var exact = string.Equals(face.Family, family, StringComparison.OrdinalIgnoreCase);
            if (!exact && !string.Equals(face.TypographicFamily, family, StringComparison.OrdinalIgnoreCase)) continue;
            int rank;
            if (style != null) rank = string.Equals(face.Style, style, StringComparison.OrdinalIgnoreCase) ? 100 : 0;
            else
            {
                var i = Array.FindIndex(RegularStyles, s => string.Equals(s, face.Style, StringComparison.OrdinalIgnoreCase));
                rank = i >= 0 ? 100 - i : 0;
            }
            if (exact) rank += 10;
            if (rank > bestRank) { best = face; bestRank = rank; }
        }
        return best;
    }

    /// <summary>By file name when <paramref name="nameOrFile"/> has a font extension, else by family; a path that exists is taken as is.</summary>
    public static FontLocation? Find(string nameOrFile)
    {
        if (string.IsNullOrWhiteSpace(nameOrFile)) return null;
        if (Path.IsPathRooted(nameOrFile) && File.Exists(nameOrFile)) return ReadFaces(nameOrFile).FirstOrDefault();
        if (Extensions.Contains(Path.GetExtension(nameOrFile).ToLowerInvariant())) return FindByFileName(nameOrFile);
        return FindByFamily(nameOrFile);
    }

    /// <summary>
    /// The faces to try in order for text in any of the scripts the runtime shows: Latin (DejaVu Sans),
    /// CJK (Noto Sans CJK SC), Thai (Garuda, else Loma). Missing ones are left out with a log line.
    /// Well-known file names are tried first so that the common case does not scan every font.
    /// </summary>
    public static IReadOnlyList<FontLocation> DefaultFallbackChain()
    {
        var chain = new List<FontLocation>();
        void Add(FontLocation? f, string what)
        {
            if (f != null) chain.Add(f);
            else Log.Warning($"font: no {what} font found under {string.Join(", ", SearchRoots)}");
        }

        Add(FindByFileName("DejaVuSans.ttf") is { Family: DefaultLatin } latin ? latin : FindByFamily(DefaultLatin), DefaultLatin);
        Add(FaceInFile("NotoSansCJK-Regular.ttc", DefaultCjk) ?? FindByFamily(DefaultCjk), DefaultCjk);
        FontLocation? thai = null;
        foreach (var name in DefaultThai)
        {
            thai = FindByFileName(name + ".ttf") ?? FindByFamily(name);
            if (thai != null) break;
        }
        Add(thai, string.Join(" or ", DefaultThai));
        return chain;
    }

    static FontLocation? FaceInFile(string fileName, string family)
    {
        var path = Files().FirstOrDefault(f => string.Equals(Path.GetFileName(f), fileName, StringComparison.OrdinalIgnoreCase));
        return path == null ? null : ReadFaces(path).FirstOrDefault(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The faces in one file, reading only its headers and name tables; empty (with a log line) when it is not a font.</summary>
    public static IReadOnlyList<FontLocation> ReadFaces(string path)
    {
        var result = new List<FontLocation>();
        try
        {
            using var handle = File.OpenHandle(path);
            var length = RandomAccess.GetLength(handle);
            var header = ReadAt(handle, 0, (int)Math.Min(length, 12 + 4 * 1024));
            if (!TryReadFaceOffsets(header, length, out var offsets, out var error))
            {
                Log.Warning($"font: {path}: {error}");
                return result;
            }
            for (var i = 0; i < offsets.Length; i++)
            {
                var head = ReadAt(handle, offsets[i], 12);
                var dir = ReadAt(handle, offsets[i], DirectorySize(head));
                if (!TryReadTables(dir, length, out var tables, out error))
                {
                    Log.Warning($"font: {path} face {i}: {error}");
                    continue;
                }
                var (family, style, typographic) = FontReader.Find(tables, "name") is { } name
                    ? ReadNames(ReadAt(handle, name.Offset, name.Length))
                    : (Path.GetFileNameWithoutExtension(path), "", null);
                result.Add(new FontLocation(path, i, family, typographic ?? family, style));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"font: cannot read {path}: {ex.Message}");
        }
        return result;
    }

    static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, int count)
    {
        var buffer = new byte[Math.Max(0, count)];
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(done), offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done == buffer.Length ? buffer : buffer[..done];
    }
}
