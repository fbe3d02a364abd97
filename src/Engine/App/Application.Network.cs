using System.ComponentModel;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.App;

public static partial class Application
{
    static ReachabilityMonitor s_reachability = new();
    static NetworkReachability? s_reachabilityOverride;
    static Func<ProcessStartInfo, bool>? s_urlLauncher;

    /// <summary>Whether a network link is up; checked at most once a second.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            ReachabilityMonitor monitor;
            lock (Gate)
            {
                if (s_reachabilityOverride is { } forced) return forced;
                monitor = s_reachability;
            }
            return monitor.Current;
        }
    }

    /// <summary>Fixes the reported reachability (tests, trying offline paths). Null asks the system again.</summary>
    public static void OverrideInternetReachability(NetworkReachability? value)
    {
        lock (Gate) s_reachabilityOverride = value;
    }

    /// <summary>Opens an http, https or mailto link in the desktop's browser or mail program; anything else is logged and ignored.</summary>
    public static void OpenURL(string url)
    {
        if (!UrlOpener.IsAllowed(url, out var reason))
        {
            Log.Warning("Application.OpenURL: not opening the link: " + reason);
            return;
        }
        var command = UrlOpener.Command(url, platform);
        Func<ProcessStartInfo, bool>? launcher;
        lock (Gate) launcher = s_urlLauncher;
        try
        {
            if (launcher != null) launcher(command);
            else Process.Start(command)?.Dispose();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Application.OpenURL: cannot start '{command.FileName}': {ex.Message}");
        }
    }

    /// <summary>Replaces the program start used by <see cref="OpenURL"/> (tests); null starts real processes.</summary>
    public static void SetUrlLauncher(Func<ProcessStartInfo, bool>? launcher)
    {
        lock (Gate) s_urlLauncher = launcher;
    }

    static void ResetNetwork()
    {
        lock (Gate)
        {
            s_reachability = new ReachabilityMonitor();
            s_reachabilityOverride = null;
            s_urlLauncher = null;
        }
    }
}
