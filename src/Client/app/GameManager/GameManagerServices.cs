namespace AppCore;

/// <summary>
/// What the game manager's start-up asks of its neighbours that live elsewhere in the client: the
/// content updater, the content bundles, the per-language fonts, the
/// advertising identifier, the restart flow and the content-server failure report. Each
/// neighbour plugs itself in here; until one does, the default below does the plain thing and
/// says so in the log, so the launch screen still comes up.
/// </summary>
public static class GameManagerServices
{
    /// <summary>Answer of the advertising-identifier request: identifier, tracking enabled, error text.</summary>
    public delegate void AdvertisingIdAnswer(string advertisingId, bool trackingEnabled, string error);

    /// <summary>Creates the content updater for the game manager (the value kept in its <c>upgrade</c>).</summary>
    public static Func<GameManager, object?>? CreateUpdater { get; set; }

    /// <summary>Unloads every content bundle with its loaded objects; called when "GameManager" goes away.</summary>
    public static Action? UnloadAllBundles { get; set; }

    /// <summary>Loads the per-language font settings of the text widgets.</summary>
    public static Action? LoadLanguageFonts { get; set; }

    /// <summary>Keeps the screen from dimming while the game runs.</summary>
    public static Action? KeepScreenOn { get; set; }

    /// <summary>Asks the platform for the advertising identifier; a desktop has none.</summary>
    public static Action<AdvertisingIdAnswer> RequestAdvertisingId { get; set; } = DesktopAdvertisingId;

    /// <summary>Restarts the whole game.</summary>
    public static Action RestartGame { get; set; } = ScriptApi.ReloadGameManager.reload;

    /// <summary>Offers the content-server failure dialog after a failed file download (the frame step has recorded it).</summary>
    public static Action<GameManager>? ReportDownloadFailure { get; set; }

    internal static void DesktopAdvertisingId(AdvertisingIdAnswer answer)
        => answer("", false, "there is no advertising identifier on this platform");

    /// <summary>Puts every neighbour back to its default (tests).</summary>
    internal static void Reset()
    {
        CreateUpdater = null;
        UnloadAllBundles = null;
        LoadLanguageFonts = null;
        KeepScreenOn = null;
        RequestAdvertisingId = DesktopAdvertisingId;
        RestartGame = ScriptApi.ReloadGameManager.reload;
        ReportDownloadFailure = null;
    }
}
