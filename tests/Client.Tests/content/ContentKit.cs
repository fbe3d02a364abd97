using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Imaging;
using Engine.Mathematics;

namespace Client.Tests.Content;

/// <summary>
/// Writes a packaged content folder the way the content build lays it out: one file per bundle
/// ("uitexture/common.bundra"), the manifest bundle "StreamingAssets", and the bundle "asset" with the three
/// name maps. Short names are recorded in the maps as they are added (templates in "PrefabMap", names with
/// "emoji" in "UselessAssetMapName", the rest in "AssetMap").
/// </summary>
public sealed class ContentKit
{
    readonly Dictionary<string, BundleWriter> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> _depends = new(StringComparer.Ordinal);

    public List<(string key, string value)> PrefabMap { get; } = new();
    public List<(string key, string value)> AssetMap { get; } = new();
    public List<(string key, string value)> RareMap { get; } = new();

    /// <summary>Bundles named in the manifest without being written (a missing file).</summary>
    public HashSet<string> Unwritten { get; } = new(StringComparer.Ordinal);

    /// <summary>When false, the maps are not written into "asset" (a content build without them).</summary>
    public bool WriteMaps { get; set; } = true;

    BundleWriter Bundle(string name)
    {
        if (!_bundles.TryGetValue(name, out var w)) _bundles[name] = w = new BundleWriter(name);
        return w;
    }

    /// <summary>An empty bundle of that name (for bundles that only matter as dependencies).</summary>
    public ContentKit Empty(string bundle)
    {
        Bundle(bundle);
        return this;
    }

    public ContentKit Sprite(string bundle, string name, int width = 4, int height = 4, byte shade = 200, bool inMap = true)
    {
        string file = bundle + "/" + name + ".png";
        Bundle(bundle).AddSprite(file, file + "/texture", new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
        Bundle(bundle).AddTexture(file + "/texture", Png(width, height, shade), parent: file);
        if (inMap) MapAsset(name, bundle);
        return this;
    }

    public ContentKit Texture(string bundle, string name, int width = 4, int height = 4)
    {
        Bundle(bundle).AddTexture(bundle + "/" + name + ".png", Png(width, height, 90));
        MapAsset(name, bundle);
        return this;
    }

    public ContentKit Text(string bundle, string name, string text = "text")
    {
        Bundle(bundle).AddText(bundle + "/" + name + ".txt", text);
        MapAsset(name, bundle);
        return this;
    }

    /// <summary>A font asset over an installed face, recorded in the map by its short name.</summary>
    public ContentKit Font(string bundle, string name, string faceName = "DejaVu Sans")
    {
        Bundle(bundle).AddFont(bundle + "/" + name + ".font.json", faceName);
        MapAsset(name, bundle);
        return this;
    }

    /// <summary>A data asset of the given class, not in the maps (asked for by its full path).</summary>
    public ContentKit Data(string bundle, string name, string className, string json)
    {
        Bundle(bundle).AddData(bundle + "/" + name + ".data.json", className, json);
        return this;
    }

    /// <summary>A one-bone skeleton file with the animations "idle", "run" and "jump" (1 s each), unless another is given.</summary>
    public ContentKit Skeleton(string bundle, string name, string? json = null)
    {
        json ??= """
            { "format": "skeleton", "version": 1, "bones": [ { "name": "root", "quad": { "region": [0, 0, 10, 10] } } ],
              "animations": { "idle": { "duration": 1 }, "run": { "duration": 1 }, "jump": { "duration": 1 } } }
            """;
        Bundle(bundle).AddSkeleton(bundle + "/" + name + ".skel.json", System.Text.Encoding.UTF8.GetBytes(json), false);
        MapAsset(name, bundle);
        return this;
    }

    /// <summary>A template whose root (named after the template) carries the given components' JSON and children.</summary>
    public ContentKit Template(string bundle, string name, string components = "[]", string children = "[]", bool active = true, float scale = 1f, string position = "[0,0,0]")
    {
        string json = "{\"format\":\"template\",\"version\":1,\"root\":{\"name\":\"" + name + "\",\"active\":" + (active ? "true" : "false")
            + ",\"transform\":{\"position\":" + position + ",\"scale\":[" + S(scale) + "," + S(scale) + "," + S(scale) + "]},\"components\":" + components
            + ",\"children\":" + children + "}}";
        Bundle(bundle).AddTemplate(bundle + "/" + name + ".template.json", json);
        PrefabMap.Add((name, bundle));
        return this;
    }

    static string S(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A template file as given.</summary>
    public ContentKit TemplateJson(string bundle, string name, string json)
    {
        Bundle(bundle).AddTemplate(bundle + "/" + name + ".template.json", json);
        PrefabMap.Add((name, bundle));
        return this;
    }

    /// <summary>Records that <paramref name="bundle"/> depends directly on the others.</summary>
    public ContentKit DependsOn(string bundle, params string[] others)
    {
        Bundle(bundle);
        if (!_depends.TryGetValue(bundle, out var list)) _depends[bundle] = list = new List<string>();
        list.AddRange(others);
        return this;
    }

    void MapAsset(string name, string bundle) =>
        (name.Contains("emoji", StringComparison.Ordinal) ? RareMap : AssetMap).Add((name, bundle));

    /// <summary>Writes the bundles, the maps and the manifest into <paramref name="folder"/>.</summary>
    public void Write(string folder)
    {
        var asset = Bundle("asset");
        if (WriteMaps)
        {
            asset.AddData("asset/PrefabMap", "ResAsset", MapJson(PrefabMap));
            asset.AddData("asset/AssetMap", "ResAsset", MapJson(AssetMap));
            asset.AddData("asset/UselessAssetMapName", "ResAsset", MapJson(RareMap));
        }
        foreach (var (name, writer) in _bundles)
        {
            if (Unwritten.Contains(name)) continue;
            string path = Path.Combine(folder, name + ".bundra");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, writer.ToArray());
        }
        var manifest = new BundleWriter("StreamingAssets").AddManifest(_bundles.Keys.Select(b =>
            new ManifestBundle(b + ".bundra", new string('0', 32), Direct(b).Select(d => d + ".bundra").ToArray(),
                All(b).Select(d => d + ".bundra").ToArray())));
        File.WriteAllBytes(Path.Combine(folder, "StreamingAssets"), manifest.ToArray());
    }

    string[] Direct(string bundle) => _depends.TryGetValue(bundle, out var list) ? list.ToArray() : [];

    /// <summary>Every bundle reachable from <paramref name="bundle"/>, dependencies first (a cycle is cut where it closes).</summary>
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

    public static byte[] Png(int width, int height, byte shade)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = 60; rgba[i + 2] = 30; rgba[i + 3] = 255; }
        return Engine.Imaging.Png.Encode(rgba, width, height, RowOrder.TopDown);
    }

    /// <summary>The smallest content a start needs: a manifest and the bundle "asset" with empty name maps.</summary>
    public static void WriteMinimal(string folder) => new ContentKit().Write(folder);
}
