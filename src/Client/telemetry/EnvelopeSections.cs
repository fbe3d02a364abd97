using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Prefs;

namespace ScriptApi;

/// <summary>
/// The device and user sections of an envelope, in their fixed key order. Both are read afresh
/// for every envelope: the player's ids and the network can change between two events. Fields
/// the desktop cannot honestly fill (advertising ids, the hardware address, the IP) stay empty.
/// </summary>
public static class EnvelopeSections
{
    public const string BundleId = "com.idle.game.marrowfen";
    public const string Platform = "ANDROID";
    public const string DeviceTokenPreference = "firebase_token";
    public const string LanguagePreference = "Language";
    public const string ServerIdPreference = "user_sid";
    public const string UserIdPreference = "uid";
    public const string AccountPreference = "account";

    public static void WriteDevice(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("adid", "");
        w.WriteString("idfv", "");
        w.WriteString("sm_id", "");
        w.WriteString("imei", SystemInfo.deviceUniqueIdentifier);
        w.WriteString("device_token", Prefs.GetString(DeviceTokenPreference, ""));
        w.WriteString("mac_address", "");
        w.WriteString("device_model", SystemInfo.deviceModel);
        w.WriteString("device_name", SystemInfo.deviceName);
        w.WriteString("os_version", SystemInfo.operatingSystem);
        w.WriteString("language", Prefs.GetString(LanguagePreference, ""));
        w.WriteString("network_type", ReachabilityName(Application.internetReachability));
        w.WriteString("app_version", Application.version);
        w.WriteString("ip", "");
        w.WriteString("oaid", "");
        w.WriteEndObject();
    }

    public static void WriteUser(Utf8JsonWriter w)
    {
        var uid = Prefs.GetString(UserIdPreference, "");
        w.WriteStartObject();
        w.WriteString("bundle_id", BundleId);
        w.WriteString("sub_package", "");
        w.WriteString("server_id", Prefs.GetString(ServerIdPreference, ""));
        w.WriteString("user_id", uid);
        w.WriteString("session_id", LogManager.GetUserSession(uid));
        w.WriteString("user_name", "");
        w.WriteString("account", Prefs.GetString(AccountPreference, ""));
        w.WriteString("platform", Platform);
        w.WriteEndObject();
    }

    static string ReachabilityName(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.NotReachable => "NotReachable",
        NetworkReachability.ReachableViaCarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        NetworkReachability.ReachableViaLocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => reachability.ToString(),
    };

    /// <summary>A section as a JSON object (for callers that want to look at it; the envelope writes it directly).</summary>
    public static JsonObject ToObject(Action<Utf8JsonWriter> section)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer)) section(w);
        return (JsonObject)JsonNode.Parse(buffer.WrittenSpan)!;
    }
}
