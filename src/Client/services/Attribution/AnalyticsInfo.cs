using System.Text.Json.Serialization;
using Engine.Content;

/// <summary>The attribution event table that ships as the built-in resource "AnalyticsInfo".</summary>
public sealed class AnalyticsInfo : ScriptableData
{
    public const string ResourceName = "AnalyticsInfo";

    public AnalyticsSetting AnalyticsSetting = new();

    /// <summary>The table from the built-in resources; null (logged by the store) when it is missing or not this class.</summary>
    public static AnalyticsInfo? LoadBuiltIn()
    {
        var loaded = ResourceStore.Load(ResourceName);
        if (loaded is AnalyticsInfo info) return info;
        if (loaded is DataAsset data && data.className == nameof(AnalyticsInfo)) return data.As<AnalyticsInfo>();
        return null;
    }
}

/// <summary>The game's attribution events and their tokens.</summary>
public sealed class AnalyticsSetting
{
    public List<AdjustEvent> adjustEventList = new();

    [JsonIgnore] public List<AdjustEvent> AdjustEventList => adjustEventList ??= new();

    /// <summary>One game event and its token per store.</summary>
    public sealed class AdjustEvent
    {
        public string EventName = "";
        public string AndroidToken = "";
        public string IOSToken = "";
    }
}
