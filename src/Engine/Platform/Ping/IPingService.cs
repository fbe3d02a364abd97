namespace Engine.Platform;

/// <summary>One echo request in flight. Read from the main thread; the answer arrives on its own.</summary>
public interface IPing
{
    /// <summary>Whether the answer has arrived.</summary>
    bool isDone { get; }

    /// <summary>The round-trip time in milliseconds; -1 until the answer arrives.</summary>
    int time { get; }
}

/// <summary>Starts round-trip measurements to numeric network addresses.</summary>
public interface IPingService
{
    /// <summary>A ping to the address; one that is not a numeric address never completes (logged).</summary>
    IPing Start(string address);
}
