/// <summary>The launch's attribution service on this client: the game's attribution controller.</summary>
public sealed class AdjustAttributionSdk : IAttributionSdk
{
    public void StartSDK() => AdjustController.StartSDK();

    public void LogEvent(string eventName) => AdjustController.LogEvent(eventName);
}
