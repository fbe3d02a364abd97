using System.Text.Json;
using Engine.Content;

namespace Engine.Content.Sources;

/// <summary>
/// The three name maps the client reads from the bundle "asset": "PrefabMap" for object templates, "AssetMap"
/// for every other asset, "UselessAssetMapName" for assets whose short name contains "emoji". Each is a data
/// asset of the class "ResAsset" whose field "list" holds records {"key": short name, "value": bundle name}, so
/// that bundle + "/" + key is the asset's content path. Short names are file names without extension, and the
/// sprite names of sheets; a short name found in two bundles keeps the first (bundles in name order), with a warning.
/// </summary>
public static class NameMaps
{
    public const string ClassName = "ResAsset";
    public const string PrefabMap = "PrefabMap";
    public const string AssetMap = "AssetMap";
    public const string UselessMap = "UselessAssetMapName";
    public const string RareWord = "emoji";

    /// <summary>The bundle the name maps are added to.</summary>
    public const string MapBundle = "asset";

    public sealed record Maps(List<(string Key, string Value)> Prefabs, List<(string Key, string Value)> Assets, List<(string Key, string Value)> Rare);

    public static Maps Build(IEnumerable<(string Name, IReadOnlyList<EntrySummary> Entries)> bundles, IImportReport report)
    {
        var maps = new Maps(new(), new(), new());
        // Per map, the bundle that first gave each short name.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var mains = b.Entries.Where(e => e.IsMain).ToDictionary(e => e.Name, e => e.Kind, StringComparer.OrdinalIgnoreCase);
            foreach (var e in b.Entries)
            {
                // Parts of a file are listed when they are what a sheet is for; a sprite image's texture is not.
                if (!e.IsMain && !(e.Kind == AssetKind.Sprite && ParentKind(e, mains) == AssetKind.Texture)) continue;
                if (e.Kind == AssetKind.Manifest) continue;
                var key = AssetNames.Stem(e.Name);
                var (list, map) = e.Kind == AssetKind.Template ? (maps.Prefabs, PrefabMap)
                    : key.Contains(RareWord, StringComparison.Ordinal) ? (maps.Rare, UselessMap) : (maps.Assets, AssetMap);
                if (seen.TryGetValue(map + "/" + key, out var first))
                {
                    if (first != b.Name) report.Warning($"short name '{key}' is in bundles '{first}' and '{b.Name}'; the name maps keep '{first}'");
                    continue;
                }
                seen[map + "/" + key] = b.Name;
                list.Add((key, b.Name));
            }
        }
        return maps;
    }

    static AssetKind? ParentKind(EntrySummary part, Dictionary<string, AssetKind> mains)
    {
        var slash = part.Name.LastIndexOf('/');
        return slash > 0 && mains.TryGetValue(part.Name[..slash], out var k) ? k : null;
    }

    public static void AddTo(BundleWriter w, Maps maps)
    {
        w.AddData($"{MapBundle}/{PrefabMap}", ClassName, Json(maps.Prefabs));
        w.AddData($"{MapBundle}/{AssetMap}", ClassName, Json(maps.Assets));
        w.AddData($"{MapBundle}/{UselessMap}", ClassName, Json(maps.Rare));
    }

    public static string Json(List<(string Key, string Value)> records)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("list");
            foreach (var (k, v) in records)
            {
                w.WriteStartObject();
                w.WriteString("key", k);
                w.WriteString("value", v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
