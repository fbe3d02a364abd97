using System.Globalization;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Platform.Ads;
using Engine.Platform.Attribution;
using Engine.Prefs;

/// <summary>
/// The attribution service as the game uses it: started at launch, told named game events (through
/// the token table of the built-in resource "AnalyticsInfo"), purchases and ad revenue. On the
/// first launch of each UTC day it reports how long loading took, at 5, 10 and 15 seconds, unless
/// loading is over by then. Tokens and device ids are never logged. Main thread only.
/// </summary>
public static class AdjustController
{
    public const string DateOfLastRecordKey = "DateOfLastRecord";
    public const string DateFormat = "yyyyMMdd";
    public const string AdjustObjectName = "Adjust";
    public const string PurchaseToken = "iap_purchase";
    public const string AdRevenueSource = "applovin_max_sdk";
    public const string PseudoIdParameter = "user_pseudo_id";
    public const string DeviceIdParameter = "device_id";
    public const string InstallPseudoId = "Test";

    /// <summary>The loading-time events and when each is due, in seconds after the start.</summary>
    public static readonly (string name, float seconds)[] LoadingTimeEvents =
    {
        ("loadingtime_more5s_act", 5f),
        ("loadingtime_more10s_act", 10f),
        ("loadingtime_more15s_act", 15f),
    };

    /// <summary>The attribution account's app token (a build setting, never logged).</summary>
    public static string AdjustAppToken => AttributionSettings.AppToken;

    /// <summary>Set when loading has finished; the loading-time events still to come then report nothing. Kept across restarts.</summary>
    public static bool m_LoadGameOver;

    /// <summary>Game event name to event token.</summary>
    public static Dictionary<string, string> AdjustEventTokenDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The clock the day test reads (UTC); tests put their own in place.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the token table comes from: the built-in resources.</summary>
    public static Func<AnalyticsInfo?>? LoadTokenTable { get; set; }

    static IAttributionService Service => Attribution.Service;

    public static void StartSDK()
    {
        var deviceId = SystemInfo.deviceUniqueIdentifier;
        InstallEvent(InstallPseudoId, deviceId);
        StartAttribution(deviceId);
        InitAdjustEventTokenDict();

        var last = Prefs.GetString(DateOfLastRecordKey, "");
        var today = Clock.GetUtcNow().UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        if (last == today) return;
        foreach (var (name, seconds) in LoadingTimeEvents)
        {
            CoroutineUtil.Instance.StartDelayed(seconds, () =>
            {
                if (!m_LoadGameOver) LogEvent(name);
            });
        }
        Prefs.SetString(DateOfLastRecordKey, today);
        // Written now, so a start-up that ends before the next save still counts as the day's launch.
        Prefs.Save();
    }

    static void StartAttribution(string deviceId)
    {
        var config = new AttributionConfig(AdjustAppToken, AttributionConfig.Production, AttributionLogLevel.Suppress);
        if (GameObject.Find(AdjustObjectName) == null)
        {
            var host = new GameObject(AdjustObjectName);
            var component = host.AddComponent<AttributionComponent>()!;
            component.startManually = true;
            component.sendInBackground = true;
            component.launchDeferredDeeplink = true;
            EngineObject.DontDestroyOnLoad(host);
        }
        // A restart of the game runs the launch again; the service of this process is started once.
        if (!Service.IsStarted) Service.Start(config);
        if (!string.IsNullOrEmpty(deviceId)) Service.AddSessionCallbackParameter(DeviceIdParameter, deviceId);
    }

    public static void InstallEvent(string? pseudoId, string? deviceId)
    {
        if (string.IsNullOrEmpty(pseudoId))
        {
            Log.Warning(">> Pseudo ID is Empty, skip install event reporting");
            return;
        }
        if (string.IsNullOrEmpty(deviceId))
        {
            Log.Warning(">> Device ID is Empty, skip install event reporting");
            return;
        }
        Service.AddSessionCallbackParameter(PseudoIdParameter, pseudoId);
        Service.AddSessionCallbackParameter(DeviceIdParameter, deviceId);
    }

    /// <summary>
    /// Writes each entry of the token table into the map (a later entry of the same name wins). A
    /// missing or unreadable table is logged and leaves the map as it was: the game starts without
    /// tokens rather than not at all.
    /// </summary>
    public static void InitAdjustEventTokenDict()
    {
        AnalyticsInfo? info;
        try
        {
            info = LoadTokenTable?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "AdjustController: reading the token table");
            info = null;
        }
        if (info == null)
        {
            Log.Error("AdjustController: the built-in resource \"" + AnalyticsInfo.ResourceName + "\" is missing or unreadable; events have no tokens");
            return;
        }
        foreach (var entry in info.AnalyticsSetting?.AdjustEventList ?? new())
        {
            if (entry == null || string.IsNullOrEmpty(entry.EventName)) continue;
            AdjustEventTokenDict[entry.EventName] = entry.AndroidToken ?? "";
        }
    }

    public static void LoadGameOver() => m_LoadGameOver = true;

    public static string? GetAdjustEventToken(string? eventName)
    {
        if (eventName != null && AdjustEventTokenDict.TryGetValue(eventName, out var token)) return token;
        Log.Error("AdjustEventTokenDict 没有添加 event:{}的Token值" + eventName);
        return null;
    }

    public static void LogEvent(string? eventName)
    {
        Log.Info("eventName:" + eventName);
        var token = GetAdjustEventToken(eventName);
        if (token == null) return;
        Service.TrackEvent(new AttributionEvent(token));
    }

    public static void LogEvent(string? eventName, Dictionary<string, object?>? extras)
    {
        var pairs = extras ?? new Dictionary<string, object?>();
        Log.Info("eventName:" + eventName + ", params:" + string.Join(",", pairs.Select(p => p.Key + "=" + Text(p.Value))));
        var token = GetAdjustEventToken(eventName);
        if (token == null) return;
        var attributionEvent = new AttributionEvent(token);
        foreach (var (key, value) in pairs) AddEventParameter(attributionEvent, key, Text(value));
        Service.TrackEvent(attributionEvent);
    }

    public static AttributionEvent AddEventParameter(AttributionEvent attributionEvent, string key, string value)
    {
        attributionEvent.AddCallbackParameter(key, value);
        attributionEvent.AddPartnerParameter(key, value);
        return attributionEvent;
    }

    public static void TrackIAPPurchase(double revenue, string? productID)
    {
        var purchase = new AttributionEvent(PurchaseToken);
        purchase.SetRevenue(revenue, "USD");
        AddEventParameter(purchase, "platform", "google_play");
        AddEventParameter(purchase, "product_id", productID ?? "");
        AddEventParameter(purchase, "value", revenue.ToString(CultureInfo.InvariantCulture));
        Service.TrackEvent(purchase);
    }

    public static void TrackADRevenue(AdInfo? adInfo)
    {
        if (adInfo == null) return;
        var record = new AttributionAdRevenue(AdRevenueSource)
        {
            Network = adInfo.NetworkName ?? "",
            AdUnit = adInfo.AdUnitIdentifier ?? "",
            Placement = adInfo.Placement ?? "",
        };
        record.SetRevenue(adInfo.Revenue, "USD");
        Service.TrackAdRevenue(record);
    }

    public static void ReportPseudoID(string? id)
    {
        if (!string.IsNullOrEmpty(id)) Service.AddSessionCallbackParameter(PseudoIdParameter, id);
    }

    public static void ReportDeviceId(string? deviceId)
    {
        if (!string.IsNullOrEmpty(deviceId)) Service.AddSessionCallbackParameter(DeviceIdParameter, deviceId);
    }

    /// <summary>Forgets the token map and the loading flag (tests only; a game restart keeps both).</summary>
    public static void ResetProcessState()
    {
        AdjustEventTokenDict.Clear();
        m_LoadGameOver = false;
        Clock = TimeProvider.System;
    }

    static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
