/// <summary>
/// The attribution service as the start-up uses it: started once by the launch scene, told about
/// the first start after an install. The phone build talks to the attribution SDK; the desktop
/// has none, so <see cref="DesktopAttributionSdk"/> only logs what it would send.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>Starts the service; called by the launch scene's first stage.</summary>
    void StartSDK();

    /// <summary>Reports a named game event.</summary>
    void LogEvent(string eventName);
}

/// <summary>The attribution service of this process; the desktop one until something replaces it.</summary>
public static class AttributionSdk
{
    static IAttributionSdk? s_current;

    public static IAttributionSdk Current
    {
        get => s_current ??= new DesktopAttributionSdk();
        set => s_current = value;
    }

    /// <summary>Drops a replacement; the desktop service is made again on next use.</summary>
    public static void Reset() => s_current = null;
}
