using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The reply of the login service (visitor registration and the developer login test), read
/// field by field: keys match the field names, unknown keys are ignored, a missing key leaves its
/// field empty.
/// </summary>
public sealed class LoginJsonParse
{
    [JsonInclude] public int code;
    [JsonInclude] public string qz_token = "";
    [JsonInclude] public string errmsg = "";
    [JsonInclude] public string sm_id = "";
    [JsonInclude] public int qz_account;
    [JsonInclude] public string visitor = "";
    [JsonInclude] public string extend_data = "";

    static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record in <paramref name="jsonString"/>; null when the text is not a JSON object of this shape.</summary>
    public static LoginJsonParse? CreateFromJSON(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString)) return null;
        try
        {
            var record = JsonSerializer.Deserialize<LoginJsonParse>(jsonString, Options);
            if (record == null) return null;
            record.qz_token ??= "";
            record.errmsg ??= "";
            record.sm_id ??= "";
            record.visitor ??= "";
            record.extend_data ??= "";
            return record;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
