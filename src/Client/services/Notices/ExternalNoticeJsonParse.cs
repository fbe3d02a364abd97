using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The notice service's reply, read field by field: keys match the field names, unknown keys are
/// ignored, a missing key leaves its field empty (a missing "data" leaves it null).
/// </summary>
public sealed class ExternalNoticeJsonParse
{
    [JsonInclude] public int status;
    [JsonInclude] public string msg = "";
    [JsonInclude] public ExternalNoticeDataJsonParse? data;

    static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record in <paramref name="jsonString"/>; null when the text is not a JSON object of this shape.</summary>
    public static ExternalNoticeJsonParse? CreateFromJSON(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString)) return null;
        try
        {
            var record = JsonSerializer.Deserialize<ExternalNoticeJsonParse>(jsonString, Options);
            if (record == null) return null;
            record.msg ??= "";
            record.data?.Clean();
            return record;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One notice: its language, texts, time window (Unix seconds) and the service's sign.</summary>
public sealed class ExternalNoticeDataJsonParse
{
    [JsonInclude] public string language = "";
    [JsonInclude] public string title = "";
    [JsonInclude] public string content = "";
    [JsonInclude] public long start_time;
    [JsonInclude] public long end_time;
    [JsonInclude] public string sign = "";

    internal void Clean()
    {
        language ??= "";
        title ??= "";
        content ??= "";
        sign ??= "";
    }
}
