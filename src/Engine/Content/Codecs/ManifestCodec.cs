using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The build manifest: <c>{"bundles":[{"name","hash","dependencies":[...],"allDependencies":[...]}]}</c>.
/// Every name must be safe and listed once, and every dependency must be a listed bundle.
/// </summary>
internal sealed class ManifestCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Manifest;
    public override Type AssetType => typeof(AssetBundleManifest);

    public static byte[] Encode(IEnumerable<ManifestBundle> bundles) => PayloadFrame.Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("bundles");
        foreach (var b in bundles)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            w.WriteString("hash", b.Hash);
            w.WriteStartArray("dependencies");
            foreach (var d in b.Dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("allDependencies");
            foreach (var d in b.AllDependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public override object Decode(byte[] payload, string entryName)
    {
        using var doc = PayloadFrame.ParseJson(payload, entryName);
        var root = JsonFields.Object(doc.RootElement, entryName);
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"'{entryName}': the manifest needs a \"bundles\" array");
        if (list.GetArrayLength() > BundleFormat.MaxEntries)
            throw new ContentException($"'{entryName}': {list.GetArrayLength()} bundles is past the limit of {BundleFormat.MaxEntries}");
        var bundles = new List<ManifestBundle>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in list.EnumerateArray())
        {
            var b = JsonFields.Object(item, entryName);
            var name = JsonFields.String(b, "name", entryName) ?? "";
            if (!AssetNames.IsSafeName(name, out var why)) throw new ContentException($"'{entryName}': bad bundle name '{name}': {why}");
            if (!names.Add(name)) throw new ContentException($"'{entryName}': bundle '{name}' is listed twice");
            bundles.Add(new ManifestBundle(name, JsonFields.String(b, "hash", entryName) ?? "",
                JsonFields.Strings(b, "dependencies", entryName), JsonFields.Strings(b, "allDependencies", entryName)));
        }
        foreach (var b in bundles)
            foreach (var d in b.Dependencies.Concat(b.AllDependencies))
                if (!names.Contains(d)) throw new ContentException($"'{entryName}': bundle '{b.Name}' depends on '{d}', which the manifest does not list");
        return new AssetBundleManifest(bundles) { name = AssetNames.ManifestAssetName };
    }
}
