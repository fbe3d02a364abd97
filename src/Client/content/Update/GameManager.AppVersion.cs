using System.Collections;
using Engine.App;
using Engine.Logging;
using Engine.Prefs;
using ScriptApi;

namespace AppCore;

/// <summary>
/// The app-version check: asks the version service, keeps its reply as the version record, and
/// decides between a forced store update, an optional one and going on to the hot update. No
/// native code starts it; the scripts reach it through the reflection module.
/// </summary>
public partial class GameManager
{
    public const string VersionServicePath = "/get_vsn";
    /// <summary>The key a version reply must contain to be taken for one.</summary>
    public const string VersionReplyKey = "client_downloadurl";
    public const int VersionQueriesPerHost = 3;

    /// <summary>The last good reply of the version service; null until one arrived.</summary>
    public VersionCheckJsonParse? m_versionCheckJsonParse;
    public bool m_isCompleteAppVersionCheck;
    /// <summary>Failed version queries per host.</summary>
    public Dictionary<string, int> m_tryCheckAppVersionTimesDictionary = new();

    /// <summary>The version service's address for this client: host (with scheme) + ":" + port + "/get_vsn?...".</summary>
    public static string VersionServiceUrl(string host, int port)
        => host + ":" + port + VersionServicePath
           + "?Token=" + Uri.EscapeDataString(UpdateCheckSettings.Current.VersionServiceToken)
           + "&Platform=" + Uri.EscapeDataString(Util.GetPlatform())
           + "&ClientVersion=" + Uri.EscapeDataString(AppConst.hotUpdateBigVersion ?? "");

    /// <summary>One query of the version service at <paramref name="host"/> (scheme included) and <paramref name="port"/>.</summary>
    public IEnumerator AsyncCheckAppVersion(string host, int port)
    {
        host ??= "";
        var started = DateTime.Now;
        var urlHeader = host + ":" + port;
        var url = VersionServiceUrl(host, port);
        Log.Info("checkversion file url = " + url);
        var request = UpdateGet.Send(url, RequestTimeout);
        yield return request.Wait;

        if (!request.Failed)
        {
            if (m_isCompleteAppVersionCheck) Log.Warning("isCompleteAppVersionCheck");
            else DoAppVersionAnalisys(request.Body, host, port, started, url);
            yield break;
        }

        if (m_isAlreadyShowBadNetDialog || m_isCompleteAppVersionCheck)
        {
            Log.Info("ingore the badnet dialog.");
            yield break;
        }
        Log.Warning("AsyncCheckAppVersion failed: " + url + ": " + request.Error);
        m_tryCheckAppVersionTimesDictionary[host] = m_tryCheckAppVersionTimesDictionary.GetValueOrDefault(host) + 1;
        bool everyHostGaveUp = true;
        foreach (var item in m_tryCheckAppVersionTimesDictionary)
        {
            Log.Info("item.Key = " + item.Key);
            Log.Info("item.Value = " + item.Value);
            if (item.Value < VersionQueriesPerHost) everyHostGaveUp = false;
        }
        if (m_tryCheckAppVersionTimesDictionary[host] < VersionQueriesPerHost)
        {
            StartCoroutine(AsyncCheckAppVersion(host, port));
            yield break;
        }
        if (!everyHostGaveUp) yield break;
        m_isAlreadyShowBadNetDialog = true;
        ShowVersionCheckFailedDialog();
        LogRecord.CheckVersionFailed(urlHeader, url);
    }

    /// <summary>
    /// Evaluates a reply of the version service. A text that is not a version reply (empty,
    /// without "client_downloadurl", or not a JSON object) is logged and changes nothing, so a
    /// later good answer is still taken.
    /// </summary>
    public void DoAppVersionAnalisys(string content, string host, int port, DateTime preRecoreTime, string checkUrl)
    {
        if (string.IsNullOrEmpty(content) || !content.Contains(VersionReplyKey, StringComparison.Ordinal))
        {
            Log.Error("app version check error!");
            return;
        }
        var record = VersionCheckJsonParse.CreateFromJSON(content);
        if (record == null)
        {
            Log.Error("app version check error! the reply of " + checkUrl + " is not a version record");
            return;
        }
        host ??= "";
        m_isCompleteAppVersionCheck = true;
        LogRecord.CheckVersionSuccessed(host + ":" + port, checkUrl);
        Prefs.SetString(FastestHostPreference, host.StartsWith("https://", StringComparison.Ordinal) ? host["https://".Length..] : host);
        m_versionCheckJsonParse = record;
        Log.Info("++++++++++++++");
        foreach (var (name, value) in record.Fields()) Log.Info(name + " = " + value);

        if (record.app_version.Length == 0 || record.client_version.Length == 0 || record.client_hotversion.Length == 0
            || record.client_forceupdate.Length == 0 || record.server_version.Length == 0 || record.server_forceequal.Length == 0)
        {
            ShowVersionConfigErrorDialog();
        }
        storeUrl = record.client_downloadurl;

        var running = Application.version;
        if (VersionNumber.ListNames(record.client_specify_forceupdate_version, running))
        {
            Log.Warning("Specify version force update: " + running);
            doForceUpdate();
            return;
        }

        Log.Info("uLastVersion = " + VersionNumber.Weighted(record.app_version));
        Log.Info("uCurrentVersion = " + VersionNumber.Weighted(running));
        var order = VersionNumber.Compare(running, record.app_version);
        if (order == null)
        {
            Log.Error("app version check: \"" + running + "\" (running) or \"" + record.app_version + "\" (newest) is not a version; no store update is offered");
            CheckHotUpdate();
            return;
        }
        if (order >= 0)
        {
            CheckHotUpdate();
            return;
        }
        Log.Info("jsonParse.content = " + record.app_version);
        Log.Info("Application.version = " + running);
        if (record.client_forceupdate == "1") doForceUpdate();
        else ShowOptionalUpdateDialog();
    }
}
