using System.Text.Json;
using Engine.Logging;

/// <summary>
/// The reply of the version service, read field by field: keys match the field names exactly,
/// unknown keys are ignored, a missing key (or null) leaves its field empty. Every field is text;
/// a number or a boolean in the reply is taken as the text it was written as, so a service that
/// sends "client_forceupdate": 1 means the same as one that sends "1".
/// </summary>
public sealed class VersionCheckJsonParse
{
    public string app_version = "";
    public string client_version = "";
    public string client_hotversion = "";
    public string client_forceupdate = "";
    public string client_downloadurl = "";
    public string client_underreview_version = "";
    public string server_version = "";
    public string server_forceequal = "";
    public string client_specify_forceupdate_version = "";

    /// <summary>The record in <paramref name="jsonString"/>; null (logged) when the text is not a JSON object.</summary>
    public static VersionCheckJsonParse? CreateFromJSON(string? jsonString)
    {
        if (string.IsNullOrWhiteSpace(jsonString))
        {
            Log.Warning("VersionCheckJsonParse: the reply is empty");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(jsonString, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("VersionCheckJsonParse: the reply is a JSON " + document.RootElement.ValueKind + ", not an object");
                return null;
            }
            var record = new VersionCheckJsonParse();
            foreach (var property in document.RootElement.EnumerateObject()) record.Set(property.Name, property.Value);
            return record;
        }
        catch (JsonException ex)
        {
            Log.Warning("VersionCheckJsonParse: the reply is not JSON: " + ex.Message);
            return null;
        }
    }

    void Set(string key, JsonElement value)
    {
        switch (key)
        {
            case nameof(app_version): app_version = Text(value); break;
            case nameof(client_version): client_version = Text(value); break;
            case nameof(client_hotversion): client_hotversion = Text(value); break;
            case nameof(client_forceupdate): client_forceupdate = Text(value); break;
            case nameof(client_downloadurl): client_downloadurl = Text(value); break;
            case nameof(client_underreview_version): client_underreview_version = Text(value); break;
            case nameof(server_version): server_version = Text(value); break;
            case nameof(server_forceequal): server_forceequal = Text(value); break;
            case nameof(client_specify_forceupdate_version): client_specify_forceupdate_version = Text(value); break;
        }
    }

    /// <summary>Strings as they are, numbers and booleans as written, anything else (null, arrays, objects) as their JSON text or empty.</summary>
    static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };

    /// <summary>The fields in reply order, as the evaluation logs them.</summary>
    public IEnumerable<(string Name, string Value)> Fields()
    {
        yield return (nameof(app_version), app_version);
        yield return (nameof(client_version), client_version);
        yield return (nameof(client_hotversion), client_hotversion);
        yield return (nameof(client_forceupdate), client_forceupdate);
        yield return (nameof(client_downloadurl), client_downloadurl);
        yield return (nameof(client_underreview_version), client_underreview_version);
        yield return (nameof(server_version), server_version);
        yield return (nameof(server_forceequal), server_forceequal);
        yield return (nameof(client_specify_forceupdate_version), client_specify_forceupdate_version);
    }
}
