using System.Collections;
using System.Diagnostics;
using Engine.App;
using Engine.Logging;
using ScriptApi;

namespace AppCore;

/// <summary>
/// Content-server selection: every host of <see cref="AppConst.OssCDNUrlInfo"/> is probed at
/// once and the first that answers becomes <see cref="ossCDNUrlHost"/> and starts the content
/// update (after the size prompt on carrier data). A host that fails is tried again at once, up
/// to three times; only when every host has failed that often is the player told, once.
/// </summary>
public partial class GameManager
{
    public const string ContentServerOverrideFile = "hackupdateurl.txt";
    public const string ContentServerProbePath = "/patch/connectcheck.json";
    public const int ProbeAttemptsPerHost = 3;
    /// <summary>Seconds the script's URL probe waits for its answer.</summary>
    public const int ConnectUrlTimeoutSeconds = 50;

    /// <summary>Failed probes per host text; a host listed twice shares one count.</summary>
    public Dictionary<string, int> m_tryCheckCDNTimesDictionary = new();
    public bool m_isCompleteCDNUrlCheck;
    /// <summary>Set when the player was told every host failed (content servers or version service); later failures are ignored.</summary>
    public bool m_isAlreadyShowBadNetDialog;

    /// <summary>Starts one probe per listed host, side by side; <paramref name="currVersion"/> goes on to the size prompt.</summary>
    public void AutoSelectCdnUrl(string currVersion)
    {
        var hosts = AppConst.OssCDNUrlInfo ?? Array.Empty<string>();
        foreach (var host in hosts)
        {
            if (string.IsNullOrWhiteSpace(host))
            {
                Log.Warning("AutoSelectCdnUrl: an empty content-server host is skipped");
                continue;
            }
            Log.Info("try OssCDNUrl = " + host);
            m_tryCheckCDNTimesDictionary.TryAdd(host, 0);
            StartCoroutine(AsyncConnectCdnServer(host, currVersion ?? ""));
        }
    }

    /// <summary>The probe of one host; a failure below the limit starts a fresh copy for the same host.</summary>
    public IEnumerator AsyncConnectCdnServer(string host, string currVersion)
    {
        var clock = Stopwatch.StartNew();
        var probeBase = ContentServerOverride() ?? "https://" + host + "/xqn";
        var url = probeBase + ContentServerProbePath;
        Log.Info("AsyncConnectCdnServer url = " + url);
        var request = UpdateGet.Send(url, RequestTimeout);
        yield return request.Wait;

        if (!request.Failed)
        {
            if (m_isCompleteCDNUrlCheck)
            {
                Log.Warning("isCompletCDNUrlCheck");
                yield break;
            }
            LogRecord.CdnSuc(probeBase, url, (int)Math.Min(int.MaxValue, clock.ElapsedMilliseconds));
            m_isCompleteCDNUrlCheck = true;
            m_isCheckingVersion = false;
            ossCDNUrlHost = probeBase;
            isUpdatePatch = true;
            if (IsOnCarrierData()) StartSizePrompt(currVersion);
            else StartDownloadChain();
            yield break;
        }

        if (m_isAlreadyShowBadNetDialog || m_isCompleteCDNUrlCheck)
        {
            Log.Info("ingore the cdn failed dialog.");
            yield break;
        }
        Log.Warning("AsyncConnectCdnServer failed: " + url + ": " + request.Error);
        m_tryCheckCDNTimesDictionary[host] = m_tryCheckCDNTimesDictionary.GetValueOrDefault(host) + 1;
        bool everyHostGaveUp = true;
        foreach (var item in m_tryCheckCDNTimesDictionary)
        {
            Log.Info("item.Key = " + item.Key);
            Log.Info("item.Value = " + item.Value);
            if (item.Value < ProbeAttemptsPerHost) everyHostGaveUp = false;
        }
        if (m_tryCheckCDNTimesDictionary[host] < ProbeAttemptsPerHost)
        {
            StartCoroutine(AsyncConnectCdnServer(host, currVersion));
            yield break;
        }
        if (!everyHostGaveUp) yield break;
        m_isAlreadyShowBadNetDialog = true;
        showCDNFailedDialog(false);
        LogRecord.CdnFailed(probeBase, url, "error", "");
    }

    /// <summary>Starts the hot update with the content version the version reply named.</summary>
    public void CheckHotUpdate()
    {
        Log.Info("CheckHotUpdate");
        var record = m_versionCheckJsonParse;
        if (record == null) Log.Warning("CheckHotUpdate: the version service has not answered; the hot update starts without its content version");
        StartHotUpdate(record?.client_hotversion ?? "");
    }

    /// <summary>
    /// Probes <paramref name="url"/> with a GET and hands <paramref name="resut"/> the length the
    /// server announces (0 without one), or -1 when there was no good answer.
    /// </summary>
    public IEnumerator ConnectUrl(string url, Action<long>? resut)
    {
        Log.Error("connect url:" + url);
        var clock = Stopwatch.StartNew();
        var request = UpdateGet.Send(url ?? "", ConnectUrlTimeoutSeconds);
        yield return request.Wait;
        Log.Error("timeSpan.Milliseconds=" + clock.Elapsed.Milliseconds);
        long size;
        if (request.Failed)
        {
            Log.Error("Error While Getting Length: " + request.Error);
            size = -1;
        }
        else
        {
            size = ContentLengthOf(request.Header("Content-Length"), url ?? "");
        }
        resut?.Invoke(size);
    }

    /// <summary>The header as a byte count: 0 when missing, -1 (logged) when it is not a count.</summary>
    internal static long ContentLengthOf(string? header, string url)
    {
        if (header == null) return 0;
        if (long.TryParse(header.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length))
            return length;
        Log.Error("Error While Getting Length: " + url + " announced the length \"" + header + "\", which is not a byte count");
        return -1;
    }

    /// <summary>
    /// The developer's override of the probe base: the text of "hackupdateurl.txt" in the data
    /// directory, read on every probe. Null when there is no such file or it cannot be read. The
    /// text is taken without surrounding white space: a line end would otherwise end up inside
    /// every probe and package address.
    /// </summary>
    internal static string? ContentServerOverride()
    {
        var path = Path.Combine(Application.persistentDataPath, ContentServerOverrideFile);
        if (!File.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).Length > VersionFile.MaxBytes)
            {
                Log.Error(ContentServerOverrideFile + " is longer than an address; it is ignored");
                return null;
            }
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 0)
            {
                Log.Warning(ContentServerOverrideFile + " is empty; it is ignored");
                return null;
            }
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(ContentServerOverrideFile + " cannot be read: " + ex.Message + "; it is ignored");
            return null;
        }
    }

    /// <summary>Carrier data asks before downloading; the setting lets a desktop stand in for a phone on carrier data.</summary>
    static bool IsOnCarrierData()
        => UpdateCheckSettings.Current.SimulateCarrierData
           || Application.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
}
