using AppCore;

namespace ScriptApi;

/// <summary>
/// Where the operators' own HTTP services are: the plain-transport hosts of the visitor
/// registration and its two ports, and the moderation service's host. Read from the client
/// settings when first used.
/// </summary>
public sealed class OperatorServiceSettings
{
    public static class Names
    {
        public const string PlainTransportHosts = "plainTransportHosts";
        public const string RegistrationPlainPort = "registrationPlainPort";
        public const string RegistrationSecurePort = "registrationSecurePort";
        public const string ModerationHost = "moderationHost";
    }

    /// <summary>
    /// The developer network's prefix and the four test servers; these speak plain HTTP. A
    /// fragment ending in "." is a network prefix, any other names a whole host.
    /// </summary>
    public const string DefaultPlainTransportHosts = "192.168.,10.0.0.11,10.0.0.12,10.0.0.13,10.0.0.14";
    public const string DefaultRegistrationPlainPort = "8081";
    public const string DefaultRegistrationSecurePort = "8082";
    /// <summary>DevServices answers the moderation paths here locally.</summary>
    public const string DefaultModerationHost = "127.0.0.1:8082";

    static OperatorServiceSettings? s_current;

    public IReadOnlyList<string> PlainTransportHosts { get; private init; } = Split(DefaultPlainTransportHosts);
    public string RegistrationPlainPort { get; private init; } = DefaultRegistrationPlainPort;
    public string RegistrationSecurePort { get; private init; } = DefaultRegistrationSecurePort;
    public string ModerationHost { get; private init; } = DefaultModerationHost;

    public static OperatorServiceSettings Current
    {
        get => s_current ??= From(ClientSettings.Current);
        set => s_current = value;
    }

    /// <summary>Forgets the settings read, so the next use reads them again (tests).</summary>
    public static void Reset() => s_current = null;

    public static OperatorServiceSettings From(ClientSettings settings) => new()
    {
        PlainTransportHosts = Split(settings.Get(Names.PlainTransportHosts, DefaultPlainTransportHosts)),
        RegistrationPlainPort = settings.Get(Names.RegistrationPlainPort, DefaultRegistrationPlainPort).Trim(),
        RegistrationSecurePort = settings.Get(Names.RegistrationSecurePort, DefaultRegistrationSecurePort).Trim(),
        ModerationHost = settings.Get(Names.ModerationHost, DefaultModerationHost).Trim().TrimEnd('/'),
    };

    static string[] Split(string list)
        => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
