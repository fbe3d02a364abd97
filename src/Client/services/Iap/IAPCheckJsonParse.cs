using System.Text.Json;
using System.Text.Json.Serialization;

namespace ScriptApi;

/// <summary>
/// The game server's answer to a receipt check, read field by field: keys match the field names,
/// unknown keys are ignored. <see cref="has_err_no"/> tells whether the answer named its error
/// number at all: an answer without one is no verdict and must not read as success (0).
/// </summary>
public sealed class IAPCheckJsonParse
{
    [JsonInclude] public string req_id = "";
    [JsonInclude] public int err_no;
    [JsonInclude] public string code = "";

    /// <summary>Whether the answer carried "err_no".</summary>
    [JsonIgnore] public bool has_err_no;

    static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record in <paramref name="jsonString"/>; null when the text is not a JSON object of this shape.</summary>
    public static IAPCheckJsonParse? CreateFromJSON(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString)) return null;
        try
        {
            using var document = JsonDocument.Parse(jsonString);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = document.RootElement.Deserialize<IAPCheckJsonParse>(Options);
            if (record == null) return null;
            record.req_id ??= "";
            record.code ??= "";
            record.has_err_no = document.RootElement.TryGetProperty("err_no", out var errNo) && errNo.ValueKind != JsonValueKind.Null;
            return record;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
