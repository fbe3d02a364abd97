using Engine.Logging;

/// <summary>The desktop has no attribution service: starting it and reporting events are log lines.</summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public bool Started { get; private set; }

    public void StartSDK()
    {
        Started = true;
        Log.Info("attribution: started (desktop: events are logged, not sent)");
    }

    public void LogEvent(string eventName) => Log.Info("eventName:" + eventName);
}
