using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// The event log: turns a telemetry record, or an event the scripts raise, into one envelope (the
/// event's code, type and name from the code table, the game code, a time stamp, and an event
/// value joining the device section, the user section and the record). The envelope is kept in
/// <see cref="json"/> until the next event overwrites it; nothing is sent from here. In develop
/// mode no envelope is built, so test devices never look like players.
/// </summary>
public partial class LogManager : Behaviour
{
    public const string game_cd = "3009";
    public const int topic_code = 13;
    public const string content_type = "application/x-www-form-urlencoded";

    /// <summary>The component created last; unset until then. A restart brings a new one that takes its place.</summary>
    public static LogManager? Instance { get; set; }

    /// <summary>The envelope; its keys are set again by every event.</summary>
    public JsonObject json = new();
    public int event_code;
    public string event_name = "";
    public string event_type = "";
    /// <summary>The JSON text of the current event value.</summary>
    public string event_info = "";
    public string event_value = "";
    /// <summary>The code table: code to the handler that names the event.</summary>
    public Dictionary<int, Action<string>> eventMapping = new();

    readonly EnvelopeWriter _writer = new();

    protected override void Awake()
    {
        Instance = this;
        if (eventMapping.Count == 0) FillEventMapping();
    }

    /// <summary>
    /// Records one event. A code outside the table is not recorded, and in develop mode nothing
    /// is. <paramref name="name"/> is not used.
    /// </summary>
    public void SendLogEventToServerWithParamAndUserInfo(int eventId, JsonObject? eventValue, string? name)
    {
        if (DevelopModeController.isDevelopMode()) return;
        if (!eventMapping.TryGetValue(eventId, out var handler)) return;
        eventValue ??= new JsonObject();
        var info = eventValue.ToJsonString();
        handler(info);

        json["event_code"] = event_code.ToString(CultureInfo.InvariantCulture);
        json["event_type"] = event_type;
        json["event_name"] = event_name;
        json["game_cd"] = game_cd;
        json["create_ts"] = GetTimeStamp(true).ToString(CultureInfo.InvariantCulture);
        json["event_value"] = _writer.EventValue(info);
        // Only what names the event: the sections carry device and player facts that stay out of the log.
        Log.Info("LogManager: event " + event_code + " " + event_name);
        SendHttpRequest();
    }

    /// <summary>
    /// Records an event the scripts describe as a table: every key and value arrives as its text.
    /// The table is released here; <paramref name="userName"/> is not used.
    /// </summary>
    public void SendLogEventToServerWithParamAndUserInfoFromLua(int eventId, LuaTable? eventValueTable, string? userName)
    {
        var value = new JsonObject();
        if (eventValueTable != null)
        {
            try
            {
                if (eventValueTable.IsAlive)
                {
                    foreach (var (key, item) in eventValueTable.Pairs())
                    {
                        value[LuaText(key)] = LuaText(item);
                        (key as IDisposable)?.Dispose();
                        (item as IDisposable)?.Dispose();
                    }
                }
            }
            catch (LuaHost.LuaException ex)
            {
                Log.Warning("LogManager: the event table of " + eventId + " cannot be read: " + ex.Message);
                return;
            }
            finally
            {
                eventValueTable.Dispose();
            }
        }
        SendLogEventToServerWithParamAndUserInfo(eventId, value, userName);
    }

    /// <summary>The text Lua's tostring gives for plain values; tables and functions by their kind.</summary>
    internal static string LuaText(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        double d => NumberText(d),
        float f => NumberText(f),
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        LuaTable => "table",
        LuaFunction => "function",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static string NumberText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
    }

    /// <summary>
    /// Unix time in milliseconds. With <paramref name="needComplete"/> a text of 18 digits or fewer
    /// gets zeros on the right up to 19 digits, so a 13-digit time gains six zeros.
    /// </summary>
    public static long GetTimeStamp(bool needComplete)
    {
        long ms = TelemetryClock.UnixMilliseconds();
        if (!needComplete) return ms;
        var text = ms.ToString(CultureInfo.InvariantCulture);
        return text.Length <= 18 ? long.Parse(text.PadRight(19, '0'), CultureInfo.InvariantCulture) : ms;
    }

    /// <summary>The device section, built afresh.</summary>
    public static JsonObject GetDeviceInfo() => EnvelopeSections.ToObject(EnvelopeSections.WriteDevice);

    /// <summary>The user section, built afresh.</summary>
    public static JsonObject GetUserInfo() => EnvelopeSections.ToObject(EnvelopeSections.WriteUser);

    /// <summary>The player's id followed by the current Unix time in milliseconds.</summary>
    public static string GetUserSession(string? userId)
        => (userId ?? "") + TelemetryClock.UnixMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The envelope stays here: this build has no transport for it.</summary>
    public void SendHttpRequest()
    {
    }
}
