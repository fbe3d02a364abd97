using System.Text.Json;
using Engine.App;
using Engine.Logging;

namespace Engine.Platform.Attribution;

/// <summary>
/// The desktop attribution service: what a phone would send is appended, one JSON object a line,
/// to a file of the data folder ("attribution.jsonl"), each line with its UTC time and its kind:
/// "session_parameter", "start", "event" or "ad_revenue". The app token is not written. The log says
/// only that a record was written, never a token or a parameter's value. A file that cannot be
/// written is logged and the record dropped.
/// </summary>
public sealed class DesktopAttributionService(string file) : IAttributionService
{
    public const string FileName = "attribution.jsonl";

    public string File { get; } = file;

    public bool IsStarted { get; private set; }

    public static string DefaultFile() => Path.Combine(Application.persistentDataPath, FileName);

    public void AddSessionCallbackParameter(string key, string value)
        => Write("session_parameter", w =>
        {
            w.WriteString("key", key ?? "");
            w.WriteString("value", value ?? "");
        });

    public void Start(AttributionConfig config)
    {
        if (IsStarted)
        {
            Log.Warning("attribution: the service is already started");
            return;
        }
        IsStarted = true;
        Log.Info("attribution: started (desktop: records go to " + FileName + " in the data folder)");
        Write("start", w =>
        {
            w.WriteString("environment", config.Environment);
            w.WriteString("log_level", config.LogLevel.ToString());
        });
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (!IsStarted) Log.Warning("attribution: an event is tracked before the service started");
        Write("event", w =>
        {
            w.WriteString("token", attributionEvent.Token);
            if (attributionEvent.Revenue is { } revenue)
            {
                w.WriteNumber("revenue", revenue);
                w.WriteString("currency", attributionEvent.Currency);
            }
            Pairs(w, "callback_parameters", attributionEvent.CallbackParameters);
            Pairs(w, "partner_parameters", attributionEvent.PartnerParameters);
        });
    }

    public void TrackAdRevenue(AttributionAdRevenue adRevenue)
        => Write("ad_revenue", w =>
        {
            w.WriteString("source", adRevenue.Source);
            w.WriteNumber("revenue", adRevenue.Revenue);
            w.WriteString("currency", adRevenue.Currency);
            w.WriteString("network", adRevenue.Network);
            w.WriteString("ad_unit", adRevenue.AdUnit);
            w.WriteString("placement", adRevenue.Placement);
        });

    static void Pairs(Utf8JsonWriter w, string name, List<KeyValuePair<string, string>> pairs)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in pairs) w.WriteString(key, value);
        w.WriteEndObject();
    }

    void Write(string kind, Action<Utf8JsonWriter> body)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                body(w);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            var folder = Path.GetDirectoryName(File);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var stream = new FileStream(File, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("attribution: a " + kind + " record cannot be written: " + ex.Message);
        }
    }
}
