/// <summary>An attribution service for tests: records what it was asked, and can be told to fail.</summary>
public sealed class FakeAttributionSdk : IAttributionSdk
{
    public int StartCount { get; private set; }

    public List<string> Events { get; } = new();

    /// <summary>When set, <see cref="StartSDK"/> throws it, as a broken SDK would.</summary>
    public Exception? StartFailure { get; set; }

    public void StartSDK()
    {
        StartCount++;
        if (StartFailure != null) throw StartFailure;
    }

    public void LogEvent(string eventName) => Events.Add(eventName);
}
