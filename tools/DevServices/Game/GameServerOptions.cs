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

    /// <summary>Where log lines go; standard output when null.</summary>
    public Action<string>? Log { get; init; }
}
