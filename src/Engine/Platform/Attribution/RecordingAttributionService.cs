/*
 * Collects calls in memory for a test to read back, writing nothing to disk.
 */
namespace Engine.Platform.Attribution;

/// <summary>An attribution service for tests: keeps everything it is given, in order.</summary>
public sealed class RecordingAttributionService : IAttributionService
{
    /// <summary>
    /// Follows Config, so Start(null) raises StartCount but leaves this false.
    /// </summary>
    public bool IsStarted => Config != null;
    public AttributionConfig? Config { get; private set; }
    public int StartCount { get; private set; }
    public List<KeyValuePair<string, string>> SessionParameters { get; } = new();
    public List<AttributionEvent> Events { get; } = new();
    public List<AttributionAdRevenue> AdRevenues { get; } = new();

    /// <summary>
    /// Runs anew on each enumeration, so a held sequence also shows events tracked later.
    /// </summary>
    public IEnumerable<string> EventTokens => Events.Select(e => e.Token);

    public void AddSessionCallbackParameter(string key, string value) => SessionParameters.Add(new(key, value));

    public void Start(AttributionConfig config)
    {
        // A second start is counted and replaces Config; the desktop service ignores it.
        StartCount++;
        Config = config;
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Events.Add(attributionEvent);

    public void TrackAdRevenue(AttributionAdRevenue adRevenue) => AdRevenues.Add(adRevenue);
}
