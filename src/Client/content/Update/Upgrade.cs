using System.Collections;
using System.Text.Json;
using Engine.Logging;
using Engine.Routines;
using ScriptApi;

namespace AppCore;

/// <summary>
/// The content updater: brings the writable content root from its content version to the newest by
/// a chain of patch packages, one version step at a time (<see cref="updateList"/>, oldest first).
/// Each step downloads its package on a worker thread (<see cref="UpgradeUtil"/>) while a step
/// routine on the game manager polls the worker once a frame and moves the progress bar; the package
/// is then applied (<see cref="ApplyDownloadedPackage"/>). A chain that applied a step restarts the
/// game; one that applied none goes on to the server version match.
/// </summary>
public sealed partial class Upgrade : IDisposable
{
    public const string VersionFileName = "version.txt";
    /// <summary>Seconds between the last applied step and the restart.</summary>
    public const float RestartDelay = 1f;

    readonly GameManager mGameMgr;
    public readonly UpgradeUtil upgradeUtil;
    CancellationTokenSource? _worker;

    // Written by the worker, read by the main thread once a frame: each one word, written on one side only.
    long _totalSize;
    long _haveDownloadSize;
    int _downloadPercent;

    public Upgrade(GameManager gm)
    {
        mGameMgr = gm;
        upgradeUtil = new UpgradeUtil(gm);
    }

    /// <summary>The content versions to step through, oldest first; each entry is the target of one step.</summary>
    public List<string> updateList { get; } = new();

    /// <summary>Length of the package being downloaded, as the worker learned it; reset at each step.</summary>
    public long total_size => Interlocked.Read(ref _totalSize);

    /// <summary>Bytes held when the worker's reading last failed; reset at each step.</summary>
    public long have_downalod_size => Interlocked.Read(ref _haveDownloadSize);

    /// <summary>Download progress in whole percent; 100 once the package is present.</summary>
    public int downloadPercent
    {
        get => Volatile.Read(ref _downloadPercent);
        set => Volatile.Write(ref _downloadPercent, value);
    }

    public string m_patchUrl = "";
    /// <summary>File name of the package; after the download, its full local path.</summary>
    public string m_patchFile = "";
    /// <summary>Set at the start of each step, cleared when it fails; the chain stops after a step that cleared it.</summary>
    public bool curVersionFlag = true;

    /// <summary>Replaces the chain with <paramref name="versions"/> (empty entries dropped, each trimmed).</summary>
    public void SetUpdateList(IEnumerable<string?>? versions)
    {
        updateList.Clear();
        if (versions == null) return;
        foreach (var v in versions)
        {
            var version = (v ?? "").Trim();
            if (version.Length > 0) updateList.Add(version);
        }
    }

    /// <summary>
    /// The versions of a content server's update-list reply (<c>{"updateList": ["2", "3"]}</c>);
    /// empty, with a logged line, for a reply that is not one.
    /// </summary>
    public static List<string> ParseUpdateList(string? reply)
    {
        var versions = new List<string>();
        if (string.IsNullOrWhiteSpace(reply)) return versions;
        try
        {
            using var doc = JsonDocument.Parse(reply, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("updateList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("update list reply has no \"updateList\" array: " + Shorten(reply));
                return versions;
            }
            foreach (var item in list.EnumerateArray())
            {
                var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (string.IsNullOrWhiteSpace(text))
                {
                    Log.Warning("update list reply holds an entry that is no version: " + item.GetRawText());
                    continue;
                }
                versions.Add(text.Trim());
            }
        }
        catch (JsonException ex)
        {
            Log.Warning("update list reply is not JSON (" + ex.Message + "): " + Shorten(reply));
        }
        return versions;
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>
    /// The current content version: the content root's "version.txt", else the packaged one, without
    /// surrounding white space (a line end an editor added would otherwise land in every package URL).
    /// </summary>
    public static string CurrentVersion()
    {
        var downloaded = Util.DataPath + VersionFileName;
        return File.Exists(downloaded)
            ? VersionFile.Read(downloaded)
            : VersionFile.Clean(Util.GetFileText(VersionFileName, true), "packaged " + VersionFileName);
    }

    /// <summary>"1.2.3-1.2.4.zip".</summary>
    public static string PackageName(string prevVersion, string currVersion) => prevVersion + "-" + currVersion + ".zip";

    /// <summary>"{host}/patch/{platform}/v{big version}/{package}".</summary>
    public string PackageUrl(string prevVersion, string currVersion)
        => mGameMgr.ossCDNUrlHost + "/patch/" + Util.GetPlatform() + "/v" + AppConst.hotUpdateBigVersion + "/" + PackageName(prevVersion, currVersion);

    /// <summary>Step routine that ends at once: "Checking resources", then the start-up's last step.</summary>
    public IEnumerator OnUpdateResource(string? RemoteHotVersion)
    {
        SetProgressText(mGameMgr.getLang("ui_tyxx_tips1835"));
        Log.Info("OnUpgradeResource begin");
        mGameMgr.OnResourceInited();
        yield break;
    }

    /// <summary>Step routine: sums the package sizes of the chain from <paramref name="currVersion"/> and shows the size prompt.</summary>
    public IEnumerator GetUpdateFileSize(string? currVersion)
    {
        long sum = 0;
        var prev = (currVersion ?? "").Trim();
        foreach (var next in updateList.ToArray())
        {
            var url = PackageUrl(prev, next);
            yield return mGameMgr.StartCoroutine(upgradeUtil.GetFileSize(url, size =>
            {
                Log.Info("hot update package size: " + size);
                if (size > 0) sum += size;
            }));
            prev = next;
        }
        Log.Info("total fileSize = " + sum);
        mGameMgr.showHotUpdateRemindDialog(sum);
    }

    /// <summary>Step routine of the whole chain.</summary>
    public IEnumerator DoUpdateResource()
    {
        var prev = CurrentVersion();
        bool stepped = false;
        foreach (var next in updateList.ToArray())
        {
            yield return mGameMgr.StartCoroutine(UpdateToVersion(prev, next));
            if (!curVersionFlag) yield break;
            prev = next;
            DevelopModeController.updateAppInfo(prev);
            stepped = true;
        }
        Log.Info("热更新检测完成 currVersion" + prev);
        // Bundles are read straight from their files; there is no download cache of bundles to clear.
        if (stepped)
        {
            yield return new WaitForSeconds(RestartDelay);
            GameManagerServices.RestartGame();
        }
        else
        {
            mGameMgr.StartCoroutine(mGameMgr.CheckServerVersion());
        }
    }

    void SetProgressText(string? text) => LaunchScreenPaths.SetText(mGameMgr.m_txtProgress, text);

    /// <summary>Cancels a running download worker (the game manager goes away: a restart or the quit).</summary>
    public void Dispose()
    {
        var worker = Interlocked.Exchange(ref _worker, null);
        if (worker == null) return;
        try { worker.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
