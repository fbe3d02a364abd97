using Engine.App;

namespace ScriptApi;

/// <summary>
/// The developer switches as the rest of the client reads them. They are process-wide and start
/// at the values of a store build: everything off, as when no marker file exists. The component
/// that reads the marker files sets them once per process; the start-up, content and telemetry
/// code only reads them here.
/// </summary>
public partial class DevelopModeController : Engine.Core.Behaviour
{
    /// <summary>The packaged "developmode.txt" is non-empty.</summary>
    public static bool m_developMode;
    /// <summary>The text of "developmode.txt".</summary>
    public static string m_developModeInfo = "";
    /// <summary>The marker "iamgeek.txt" exists.</summary>
    public static bool m_isShowDevelopPanel;
    /// <summary>The marker "iamtester.txt" exists.</summary>
    public static bool m_isTester;
    /// <summary>The packaged "notShowDevelopPanel.txt" is non-empty.</summary>
    public static bool m_isNotShowDevPanel;
    /// <summary>The packaged "businessmode.txt" is non-empty.</summary>
    public static bool m_isBuninessMode;
    /// <summary>The packaged "disablehotfix.txt" is non-empty.</summary>
    public static bool m_disableHotFix;
    /// <summary>The first component of the process has read the markers.</summary>
    public static bool m_inited;
    /// <summary>Fourth part of the version line; "0" once the packaged markers are read.</summary>
    public static string m_strOpenUpdate = "";
    /// <summary>The version line as last built.</summary>
    public static string m_appInfoContent = "";
    /// <summary>Set when a second component is created (after a restart).</summary>
    public static bool m_buildAppVersionEqualed;
    /// <summary>The content version shown in the version line.</summary>
    public static string hotUpdateVersion = "0.1";
    /// <summary>The server version text, set by the start-up and by the scripts.</summary>
    public static string m_serverVersion = "";
    /// <summary>Whether the log viewer counts as present.</summary>
    public static bool m_isCreatedReporter = true;

    /// <summary>The desktop editors always count as develop mode; builds follow the marker.</summary>
    public static bool isDevelopMode()
        => Application.platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor || m_developMode;

    public static bool isTester() => m_isTester;

    public static bool isShowDevelopPanel() => m_isShowDevelopPanel;

    public static bool isNotShowDevPanel() => m_isNotShowDevPanel;

    public static bool isBusinessMode() => m_isBuninessMode;

    public static bool isDisableHotFix() => m_disableHotFix;

    public static bool isEnableLog() => m_isCreatedReporter;

    public static string getDevelopModeInfo() => m_developModeInfo;

    public static string getHotUpdateVersion() => hotUpdateVersion;

    public static string getServerVersion() => m_serverVersion;

    public static void setServerVersion(string? value) => m_serverVersion = value ?? "";

    /// <summary>Outside develop mode the packaged build always matches; in develop mode only after a restart.</summary>
    public static bool getBuildAppVersionEqualed() => !isDevelopMode() || m_buildAppVersionEqualed;

    /// <summary>Puts every switch back to its store-build value (tests, and a fresh process).</summary>
    internal static void ResetSwitches()
    {
        m_developMode = false;
        m_developModeInfo = "";
        m_isShowDevelopPanel = false;
        m_isTester = false;
        m_isNotShowDevPanel = false;
        m_isBuninessMode = false;
        m_disableHotFix = false;
        m_buildAppVersionEqualed = false;
        m_inited = false;
        s_pendingMarkerReads = 0;
        m_strOpenUpdate = "";
        m_appInfoContent = "";
        hotUpdateVersion = "0.1";
        m_serverVersion = "";
        m_isCreatedReporter = true;
    }
}
