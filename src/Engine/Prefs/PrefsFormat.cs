/*
 * Turns preferences into JSON bytes and back. Write emits entries in the order given;
 * PreferenceStore.Save sorts its snapshot by key first and passes the stream that AtomicFile
 * supplies. Read checks the envelope (format, version, values), then hands each entry to
 * TryReadValue, so a malformed entry costs only itself and is counted. The member names i, f and s
 * carry the type, so both directions must agree on them.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Prefs;

/// <summary>
/// The preference file: a JSON object {"format":"prefs","version":1,"values":{key:{"i"|"f"|"s":value}}}.
/// Floats that JSON cannot spell (NaN, infinities) are written as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
public static class PrefsFormat
{
    public const string FormatName = "prefs";
    /// <summary>
    /// Read accepts this number only, so raising it makes existing files fail to load, and
    /// PrefsLoader then moves them aside.
    /// </summary>
    public const int Version = 1;

    /// <summary>Bigger files are treated as damaged rather than read into memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// SkipValidation turns off the writer's check of the call order, so Write itself must pair
    /// each start with an end.
    /// </summary>
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    public static void Write(Stream stream, IEnumerable<KeyValuePair<string, PrefValue>> entries)
    {
        using var json = new Utf8JsonWriter(stream, WriterOptions);
        json.WriteStartObject();
        json.WriteString("format", FormatName);
        json.WriteNumber("version", Version);
        json.WriteStartObject("values");
        foreach (var (key, value) in entries)
        {
            json.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.Int: json.WriteNumber("i", value.Int); break;
                case PrefKind.Float:
                    // The invariant culture makes ToString give exactly the three spellings that
                    // NonFinite matches, whatever the machine's language.
                    if (float.IsFinite(value.Float)) json.WriteNumber("f", value.Float);
                    else json.WriteString("f", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: json.WriteString("s", value.String ?? ""); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        // A line end keeps the file friendly to the tools people open it with.
        json.Flush();
        // The flush has to come first: the writer buffers, so this byte could otherwise land ahead
        // of JSON still held back.
        stream.WriteByte((byte)'\n');
    }

    /// <summary>What a read found: the values, and how many entries were unusable.</summary>
    public sealed record ReadResult(Dictionary<string, PrefValue> Values, int SkippedEntries);

    /// <summary>Reads a whole file. Throws <see cref="InvalidDataException"/> when the file as a whole is unusable.</summary>
    public static ReadResult Read(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument document;
        // A well-formed file nests three objects deep (root, values, entry); nesting beyond 8
        // raises JsonException, rethrown as the type PrefsLoader catches.
        try { document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException ex) { throw new InvalidDataException("not a JSON document: " + ex.Message, ex); }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException("it is not a preference file (no \"format\":\"prefs\")");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
                throw new InvalidDataException("it has no version number");
            if (v != Version) throw new InvalidDataException($"its version {v} is not known (this build reads version {Version})");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("it has no \"values\" object");

            // Ordinal like the store's own dictionary, which this one replaces after a load:
            // "Volume" and "volume" stay two keys.
            var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            int skipped = 0;
            foreach (var property in values.EnumerateObject())
            {
                try
                {
                    // For a repeated key the last usable entry wins: {"i":1} then {"i":2} gives 2,
                    // with nothing counted as skipped.
                    if (TryReadValue(property.Value, out var value)) result[property.Name] = value;
                    else skipped++;
                }
                catch (InvalidOperationException)
                {
                    // Escapes that spell no valid text (a lone surrogate) cannot become a .NET string.
                    skipped++;
                }
            }
            return new ReadResult(result, skipped);
        }
    }

    static bool TryReadValue(JsonElement element, out PrefValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        // A second member would make the type ambiguous, so {"i":1,"f":2} is refused just as {}
        // is.
        if (members.MoveNext()) return false;

        var data = member.Value;
        switch (member.Name)
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. 3000000000 or
            // 1.5 fails the guard and reaches default, so the entry is skipped, not wrapped or
            // rounded.
            case "i" when data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out int i):
                value = PrefValue.Of(i);
                return true;
            // Finiteness is tested after narrowing: 1e39 fits a double but becomes infinity as a
            // float, so it is refused.
            case "f" when data.ValueKind == JsonValueKind.Number && data.TryGetDouble(out double d) && float.IsFinite((float)d):
                value = PrefValue.Of((float)d);
                return true;
            case "f" when data.ValueKind == JsonValueKind.String && NonFinite(data.GetString()) is { } special:
                value = PrefValue.Of(special);
                return true;
            case "s" when data.ValueKind == JsonValueKind.String:
                value = PrefValue.Of(data.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive; null means malformed, which leaves NaN free to be a
    /// valid result.
    /// </summary>
    static float? NonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
