using System.Text.Json;
using Engine.Content;

namespace Bench;

/// <summary>
/// Writes a packaged content folder for the content benchmark: one "name.bundra" file per bundle, the manifest
/// bundle "StreamingAssets" (direct and all dependencies, dependencies first) and the bundle "asset" with the
/// three name maps. Templates go into "PrefabMap" under their short names.
/// </summary>
sealed class ContentBenchKit
{
    readonly Dictionary<string, BundleWriter> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _depends = new(StringComparer.Ordinal);
    readonly List<(string key, string value)> _prefabMap = new();

    BundleWriter Bundle(string name)
    {
        if (!_bundles.TryGetValue(name, out var w)) _bundles[name] = w = new BundleWriter(name);
        return w;
    }

    public ContentBenchKit Empty(string bundle)
    {
        Bundle(bundle);
        return this;
    }

    /// <summary>A template whose root is named after it, with a few plain children so an instance is not trivial.</summary>
    public ContentBenchKit Template(string bundle, string name, int children = 4)
    {
        var kids = string.Join(",", Enumerable.Range(0, children).Select(i =>
            "{\"name\":\"c" + i + "\",\"active\":true,\"transform\":{\"position\":[0,0,0],\"scale\":[1,1,1]},\"components\":[],\"children\":[]}"));
        string json = "{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + name + "\",\"active\":true"
            + ",\"transform\":{\"position\":[0,0,0],\"scale\":[1,1,1]},\"components\":[],\"children\":[" + kids + "]}}";
        Bundle(bundle).AddTemplate(bundle + "/" + name + ".template.json", json);
        _prefabMap.Add((name, bundle));
        return this;
    }

    public ContentBenchKit DependsOn(string bundle, params string[] others)
    {
        Bundle(bundle);
        if (!_depends.TryGetValue(bundle, out var list)) _depends[bundle] = list = new List<string>();
        list.AddRange(others);
        return this;
    }

    /// <summary>Writes everything into <paramref name="folder"/>; returns the bundle files written.</summary>
    public List<string> Write(string folder)
    {
        var asset = Bundle("asset");
        asset.AddData("asset/PrefabMap", "ResAsset", MapJson(_prefabMap));
        asset.AddData("asset/AssetMap", "ResAsset", MapJson(new()));
        asset.AddData("asset/UselessAssetMapName", "ResAsset", MapJson(new()));
        var files = new List<string>();
        foreach (var (name, writer) in _bundles)
        {
            string path = Path.Combine(folder, name + ".bundra");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, writer.ToArray());
            files.Add(path);
        }
        var manifest = new BundleWriter("StreamingAssets").AddManifest(_bundles.Keys.Select(b =>
            new ManifestBundle(b + ".bundra", new string('0', 32), Direct(b).Select(d => d + ".bundra").ToArray(),
                All(b).Select(d => d + ".bundra").ToArray())));
        File.WriteAllBytes(Path.Combine(folder, "StreamingAssets"), manifest.ToArray());
        return files;
    }

    string[] Direct(string bundle) => _depends.TryGetValue(bundle, out var list) ? list.ToArray() : [];

    /// <summary>Every bundle reachable from <paramref name="bundle"/>, dependencies first.</summary>
    string[] All(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        void Visit(string b)
        {
            foreach (string d in Direct(b))
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                order.Add(d);
            }
        }
        Visit(bundle);
        return order.ToArray();
    }

    static string MapJson(List<(string key, string value)> records) =>
        JsonSerializer.Serialize(new { list = records.Select(r => new { key = r.key, value = r.value }).ToArray() });
}
