namespace Engine.Platform;

/// <summary>Pings for tests: every request is kept, and the test answers them (or leaves them silent).</summary>
public sealed class ScriptedPingService : IPingService
{
    public List<ScriptedPing> Started { get; } = new();

    /// <summary>When set, every new ping is answered at once with this time.</summary>
    public int? AnswerAtOnce { get; set; }

    public IPing Start(string address)
    {
        var ping = new ScriptedPing(address);
        if (AnswerAtOnce is { } ms) ping.Answer(ms);
        Started.Add(ping);
        return ping;
    }
}

public sealed class ScriptedPing : IPing
{
    public ScriptedPing(string address) => Address = address;

    public string Address { get; }
    public bool isDone { get; private set; }
    public int time { get; private set; } = -1;

    public void Answer(int milliseconds)
    {
        time = milliseconds;
        isDone = true;
    }
}
