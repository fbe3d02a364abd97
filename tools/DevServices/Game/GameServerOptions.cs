namespace DevServices.Game;

public sealed record GameServerOptions
{
    public const int DefaultPort = 8471;

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Longest frame payload a client may send; a longer length ends its session.</summary>
    public int MaxPayload { get; init; } = 64 * 1024;

    /// <summary>How often a logged-in client gets a notice; zero sends only the one at login.</summary>
    public TimeSpan NoticeInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A session that sends nothing for this long is closed; zero keeps it forever.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How the server answers at the start; <see cref="GameServer.Stall"/> changes it while it runs.</summary>
    public GameServerStall Stall { get; init; } = GameServerStall.None;

    /// <summary>Where log lines go; standard output when null.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>A broken server's ways, for trying how clients notice one.</summary>
public enum GameServerStall
{
    /// <summary>Every request is answered.</summary>
    None,

    /// <summary>Requests are read and never answered; the connection stays open.</summary>
    Silent,

    /// <summary>The next answer goes out as the first half of its frame; then nothing more comes.</summary>
    HalfFrame,
}
