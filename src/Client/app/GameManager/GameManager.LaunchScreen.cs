using Engine.Logging;
using ScriptApi;
using Time = Engine.Time.Time;

namespace AppCore;

public partial class GameManager
{
    /// <summary>Where the bar's creep stops; the content steps move it on from there.</summary>
    public const float CheckingProgressEnd = 0.7f;
    const float CreepPerSecond = 0.1f;
    const float CreepPerSecondWhenReady = 0.5f;

    /// <summary>
    /// The frame step, pumped by the launch scene: the bar creeps towards 0.7 (faster once the
    /// start-up is done), the percent text follows it, and a failed download is reported.
    /// </summary>
    public void DoUpdate()
    {
        var slider = m_progressSlider;
        if (m_isCheckingVersion && slider != null)
        {
            float value = slider.value + (m_isAllPreWorkOk ? CreepPerSecondWhenReady : CreepPerSecond) * Time.deltaTime;
            if (value >= CheckingProgressEnd)
            {
                value = CheckingProgressEnd;
                m_isCheckingVersion = false;
            }
            slider.value = value;
        }

        if (slider != null)
        {
            LaunchScreenPaths.SetText(m_txtPercentProgress, PercentOf(slider.value));
            if (DevelopModeController.isDevelopMode() || isUpdatePatch)
            {
                LaunchScreenPaths.SetActive(m_txtProgress?.gameObject, true);
            }
            else
            {
                LaunchScreenPaths.SetActive(m_txtProgress?.gameObject, false);
                LaunchScreenPaths.SetActive(m_txtPercentProgress?.gameObject, true);
            }
        }

        if (m_isDownloadFileOccurError)
        {
            m_isDownloadFileOccurError = false;
            LogRecord.CdnFailed(ossCDNUrlHost, m_DownloadingFileUrl, "error", "download_file");
            if (GameManagerServices.ReportDownloadFailure != null) GameManagerServices.ReportDownloadFailure(this);
            else Log.Warning("GameManager: the download of " + m_DownloadingFileUrl + " from " + ossCDNUrlHost + " failed");
        }
    }

    /// <summary>"69%" for 0.699: the value in hundredths, cut towards zero.</summary>
    public static string PercentOf(float value) => (int)(float)(value * 100f) + "%";

    /// <summary>
    /// The launch text of <paramref name="key"/> in the launch language, else in English; null
    /// when the table has neither.
    /// </summary>
    public string? getLang(string key) => LanguageConfig.Lookup(m_configedLanguage, key);

    string m_lastBreadcrumb = "";

    /// <summary>Writes one step of the start-up trail into the percent text, and the log.</summary>
    void Breadcrumb(string code)
    {
        m_lastBreadcrumb = code;
        Log.Info("GameManager: start-up step " + code);
        LaunchScreenPaths.SetText(m_txtPercentProgress, code);
    }
}
