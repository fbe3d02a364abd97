using Engine.Logging;

namespace AppCore;

/// <summary>
/// The login servers' host names and the game gates behind them: connecting to a login host goes
/// to its gate instead. Four pairs (development, live, store review, pre-release store review),
/// each a build setting; host names compare without regard to case, as DNS does.
/// </summary>
public sealed class GateHostMap
{
    /// <summary>Setting names of the four pairs: (login host, gate host).</summary>
    public static readonly (string Login, string Gate)[] SettingNames =
    {
        ("devLoginHost", "devGateHost"),
        ("liveLoginHost", "liveGateHost"),
        ("reviewLoginHost", "reviewGateHost"),
        ("preReviewLoginHost", "preReviewGateHost"),
    };

    /// <summary>Local defaults: every login name leads to the development game server on this machine.</summary>
    public static readonly (string Login, string Gate)[] Defaults =
    {
        ("login-dev.localhost", "127.0.0.1"),
        ("login-live.localhost", "127.0.0.1"),
        ("login-review.localhost", "127.0.0.1"),
        ("login-prereview.localhost", "127.0.0.1"),
    };

    static readonly object Gate = new();
    static GateHostMap? s_current;

    readonly Dictionary<string, string> _gates = new(StringComparer.OrdinalIgnoreCase);

    public GateHostMap(IEnumerable<(string Login, string Gate)> pairs)
    {
        foreach (var (login, gate) in pairs)
        {
            if (string.IsNullOrWhiteSpace(login) || string.IsNullOrWhiteSpace(gate)) continue;
            if (!_gates.TryAdd(login.Trim(), gate.Trim()))
                Log.Warning("socket: the login host " + login + " is listed twice in the gate map; its first gate is kept");
        }
    }

    /// <summary>The map of this process, read from the client settings when first asked for.</summary>
    public static GateHostMap Current
    {
        get
        {
            lock (Gate) return s_current ??= From(ClientSettings.Current);
        }
        set
        {
            lock (Gate) s_current = value;
        }
    }

    public static GateHostMap From(ClientSettings settings)
    {
        var pairs = new (string, string)[SettingNames.Length];
        for (int i = 0; i < SettingNames.Length; i++)
            pairs[i] = (settings.Get(SettingNames[i].Login, Defaults[i].Login), settings.Get(SettingNames[i].Gate, Defaults[i].Gate));
        return new GateHostMap(pairs);
    }

    /// <summary>The gate of a login host; any other host as given.</summary>
    public string Map(string host) => host != null && _gates.TryGetValue(host, out var gate) ? gate : host!;

    public int Count => _gates.Count;
}
