using Engine.Content.Sources;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>What a build learned of one bundle, kept so an unchanged bundle need not be imported again.</summary>
public sealed record BundleSummary(string Name, string File, string InputKey, string Hash, string Md5, long Size, long Ticks,
    List<EntrySummary> Entries, List<Reference> References);

/// <summary>
/// The build cache, ".buildcache" in the output folder: the hash of every source file (remembered with its
/// size and time stamp so unchanged files are not read again), and for every bundle the hash of its inputs,
/// the hash and stamp of the file written for them, and its summary. A damaged or older cache is ignored.
/// </summary>
public sealed class BuildCache
{
    public const string FileName = ".buildcache";
    public const int CurrentVersion = 1;

    public sealed record SourceHash(long Size, long Ticks, string Sha);

    public int Version { get; set; } = CurrentVersion;
    public Dictionary<string, SourceHash> Sources { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, BundleSummary> Bundles { get; set; } = new(StringComparer.Ordinal);
    public List<string> Outputs { get; set; } = new();

    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        Converters = { new JsonStringEnumConverter() },
    };

    public static BuildCache Load(string outDir, BuildReport report)
    {
        var path = Path.Combine(outDir, FileName);
        if (!File.Exists(path)) return new BuildCache();
        try
        {
            var cache = JsonSerializer.Deserialize<BuildCache>(File.ReadAllText(path), Options);
            if (cache is not null && cache.Version == CurrentVersion) return cache;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            report.Warning($"build cache {path} is unreadable ({ex.Message}); building everything");
        }
        return new BuildCache();
    }

    public void Save(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, FileName);
        File.WriteAllText(path + ".partial", JsonSerializer.Serialize(this, Options));
        File.Move(path + ".partial", path, overwrite: true);
    }

    /// <summary>The SHA-256 of a source file, read only when its size or time stamp moved.</summary>
    public string HashOf(string fullPath, string key, BuildCache next)
    {
        var info = new FileInfo(fullPath);
        if (!Sources.TryGetValue(key, out var known) || known.Size != info.Length || known.Ticks != info.LastWriteTimeUtc.Ticks)
            known = new SourceHash(info.Length, info.LastWriteTimeUtc.Ticks, OutputFolder.Sha(File.ReadAllBytes(fullPath)));
        next.Sources[key] = known;
        return known.Sha;
    }
}
