namespace Engine.Platform.Attribution;

/// <summary>
/// The attribution service: session parameters (added before or after the start), one start with
/// a configuration, then tracked events and ad revenue. Main thread only.
/// </summary>
public interface IAttributionService
{
    bool IsStarted { get; }
    void AddSessionCallbackParameter(string key, string value);
    void Start(AttributionConfig config);
    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AttributionAdRevenue adRevenue);
}

/// <summary>The attribution service of this process: the desktop one until the player or a test puts another in its place.</summary>
public static class Attribution
{
    static readonly object Gate = new();
    static IAttributionService? s_service;

    public static IAttributionService Service
    {
        get { lock (Gate) return s_service ??= new DesktopAttributionService(DesktopAttributionService.DefaultFile()); }
        set { lock (Gate) s_service = value; }
    }

    /// <summary>Drops a replacement; the desktop service is made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate) s_service = null;
    }
}
