/*
 * Writes and reads the list of bundles of a build, each with its hash and the names of the bundles
 * it depends on. Decode runs CountBundles over the payload, checks the count against the limit,
 * runs ReadBundles with that count, and hands the list to Validate before the manifest object is
 * made. Both passes must choose the same array, or the count would not bound the lists.
 * ReadBundles, ReadString and ReadList share one reader passed by reference and one Names, which
 * holds the strings and a scratch set.
 */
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

    static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64 };

    // Read with a forward-only reader rather than a document: a small compressed payload can unpack into
    // hundreds of megabytes of dependency lists, and a document would hold all of them before anything is
    // checked. A first pass counts the bundles without keeping anything; the second refuses any list longer
    // than that count, drops repeated names and shares one string per name.
    public override object Decode(byte[] payload, string entryName)
    {
        try
        {
            var count = CountBundles(payload, entryName);
            // Checked before ReadBundles, which sizes its list by this count.
            if (count > BundleFormat.MaxEntries)
                throw new ContentException($"'{entryName}': {count} bundles is past the limit of {BundleFormat.MaxEntries}");
            return new AssetBundleManifest(Validate(ReadBundles(payload, entryName, count), entryName)) { name = AssetNames.ManifestAssetName };
        }
        catch (JsonException ex) { throw new ContentException($"'{entryName}' holds malformed JSON: {ex.Message}"); }
    }

    static int CountBundles(byte[] payload, string entryName)
    {
        var reader = new Utf8JsonReader(payload, ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new ContentException($"'{entryName}' must hold a JSON object");
        // -1 means no array was seen yet, so an empty one, which gives 0, is still accepted.
        var count = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isBundles = reader.ValueTextEquals("bundles"u8);
            reader.Read();
            // Only the first array called bundles counts; a later one, or a value of another type,
            // is skipped, and ReadBundles applies the same test.
            if (isBundles && count < 0 && reader.TokenType == JsonTokenType.StartArray)
            {
                count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    count++;
                    // Moves from an opening brace to its closing one and does nothing on a plain
                    // value, so each turn of the loop is one element.
                    reader.Skip();
                }
            }
            else reader.Skip();
        }
        if (count < 0) throw new ContentException($"'{entryName}': the manifest needs a \"bundles\" array");
        return count;
    }

    static List<ManifestBundle> ReadBundles(byte[] payload, string entryName, int count)
    {
        var reader = new Utf8JsonReader(payload, ReaderOptions);
        reader.Read();
        var bundles = new List<ManifestBundle>(count);
        var names = new Names(count);
        var seenBundles = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isBundles = reader.ValueTextEquals("bundles"u8);
            reader.Read();
            if (!isBundles || seenBundles || reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }
            seenBundles = true;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var where = $"bundles[{bundles.Count}]";
                if (reader.TokenType != JsonTokenType.StartObject) throw new ContentException($"'{entryName}': {where} must be a JSON object");
                string? name = null, hash = null;
                string[] direct = [], all = [];
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var member = reader.GetString()!;
                    reader.Read();
                    // Members may come in whatever order; a repeated one replaces the earlier
                    // value, and an unknown one is skipped with all it holds.
                    switch (member)
                    {
                        case "name": name = ReadString(ref reader, names, entryName, member); break;
                        case "hash": hash = ReadString(ref reader, null, entryName, member); break;
                        case "dependencies": direct = ReadList(ref reader, names, entryName, where, member, count); break;
                        case "allDependencies": all = ReadList(ref reader, names, entryName, where, member, count); break;
                        default: reader.Skip(); break;
                    }
                }
                bundles.Add(new ManifestBundle(name ?? "", hash ?? "", direct, all));
            }
        }
        return bundles;
    }

    /// <summary>
    /// Gives null for a JSON null. Names go through the table to share strings, while hashes pass
    /// null and get a string of their own.
    /// </summary>
    static string? ReadString(ref Utf8JsonReader reader, Names? names, string entryName, string member)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new ContentException($"'{entryName}': \"{member}\" must be a string");
        return names is null ? reader.GetString() : names.Get(ref reader);
    }

    /// <summary>
    /// Starts on the value and ends on the closing bracket, where the caller's loop goes on. The
    /// first spelling of a name is kept: UI followed by ui gives just UI.
    /// </summary>
    static string[] ReadList(ref Utf8JsonReader reader, Names names, string entryName, string where, string member, int limit)
    {
        if (reader.TokenType == JsonTokenType.Null) return [];
        if (reader.TokenType != JsonTokenType.StartArray) throw new ContentException($"'{entryName}': \"{member}\" must be an array of strings");
        var list = new List<string>();
        var seen = names.Seen;
        // The set is shared by the lists of the manifest, so names from the previous one must go
        // first.
        seen.Clear();
        var entries = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new ContentException($"'{entryName}': \"{member}\" must be an array of strings");
            // Counts repeats too: with a limit of 2, a list of a, a, a throws at the third entry
            // although it holds one distinct name.
            if (++entries > limit)
                throw new ContentException($"'{entryName}': {where}.{member} lists more than {limit} bundles, which is all the manifest has");
            var name = names.Get(ref reader);
            if (seen.Add(name)) list.Add(name);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Takes two rounds because a bundle may depend on one listed after it. Names are compared
    /// without regard to case, so UI and ui clash, and a dependency on ui is met by UI.
    /// </summary>
    static List<ManifestBundle> Validate(List<ManifestBundle> bundles, string entryName)
    {
        var listed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in bundles)
        {
            if (!AssetNames.IsSafeName(b.Name, out var why)) throw new ContentException($"'{entryName}': bad bundle name '{b.Name}': {why}");
            if (!listed.Add(b.Name)) throw new ContentException($"'{entryName}': bundle '{b.Name}' is listed twice");
        }
        foreach (var b in bundles)
            foreach (var d in b.Dependencies.Concat(b.AllDependencies))
                if (!listed.Contains(d)) throw new ContentException($"'{entryName}': bundle '{b.Name}' depends on '{d}', which the manifest does not list");
        return bundles;
    }

    /// <summary>One string per distinct name of the manifest, looked up without making a new one each time.</summary>
    sealed class Names(int capacity)
    {
        /// <summary>
        /// Compares by exact spelling, so UI and ui keep separate strings; a large count does not
        /// reserve more than 4096 places up front.
        /// </summary>
        readonly Dictionary<string, string> _strings = new(Math.Min(capacity, 4096), StringComparer.Ordinal);
        char[] _buffer = new char[256];

        /// <summary>A scratch set for the names of one list.</summary>
        public HashSet<string> Seen { get; } = new(StringComparer.OrdinalIgnoreCase);

        public string Get(ref Utf8JsonReader reader)
        {
            var bytes = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
            // UTF-8 never needs more UTF-16 units than it has bytes.
            if (_buffer.Length < bytes) _buffer = new char[Math.Max(bytes, _buffer.Length * 2)];
            // The buffer is reused, so the slice cuts off what a longer earlier name left behind.
            var chars = _buffer.AsSpan(0, reader.CopyString(_buffer));
            // Finds the string by its characters, so a known name costs no allocation; it needs a
            // comparer that supports spans, as Ordinal does.
            var lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars, out var known)) return known;
            var made = new string(chars);
            _strings[made] = made;
            return made;
        }
    }
}
