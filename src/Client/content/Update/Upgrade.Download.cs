using System.Collections;
using Engine.Logging;
using Engine.Routines;
using ScriptApi;

namespace AppCore;

public sealed partial class Upgrade
{
    /// <summary>When the step began, for the records.</summary>
    DateTime _stepStart;

    /// <summary>
    /// Step routine of one step from <paramref name="prevVersion"/> to <paramref name="currVersion"/>:
    /// the download on a worker, polled once a frame; then, with the package present, its application.
    /// </summary>
    public IEnumerator UpdateToVersion(string prevVersion, string currVersion)
    {
        Directory.CreateDirectory(Util.DataPath);
        curVersionFlag = true;
        var packageName = PackageName(prevVersion, currVersion);
        var url = PackageUrl(prevVersion, currVersion);
        SetProgressText(mGameMgr.getLang("ui_tyxx_tips1889") + " 0%");
        Log.Info("patchUrl = " + url);
        _stepStart = DateTime.Now;
        Interlocked.Exchange(ref _totalSize, 0);
        Interlocked.Exchange(ref _haveDownloadSize, 0);
        downloadPercent = 0;
        m_patchUrl = url;
        m_patchFile = packageName;
        upgradeUtil.ClearDownloadComplete();

        StartDownloadWorker();
        yield return mGameMgr.StartCoroutine(CheckHotupdatePackageDownLoadOver());

        var packagePath = UpgradeUtil.PatchZipRoot + packageName;
        Log.Info("------------------ patchFile=" + packagePath);
        yield return new WaitForEndOfFrame();

        if (File.Exists(packagePath))
        {
            LogRecord.PatchSuc(currVersion, _stepStart, total_size);
            m_patchFile = packagePath;
            downloadPercent = 100;
            yield return mGameMgr.StartCoroutine(ApplyDownloadedPackage(prevVersion, currVersion));
            yield break;
        }

        SetProgressText(mGameMgr.getLang("ui_tyxx_tips1890"));
        curVersionFlag = false;
        mGameMgr.ShowReloadDialog();
        LogRecord.PatchFail(currVersion, _stepStart, total_size, have_downalod_size);
    }

    /// <summary>
    /// Starts the download worker of this step. A worker of an earlier step or of an earlier run of
    /// the same step is cancelled first, so at most one writes the temporary file.
    /// </summary>
    void StartDownloadWorker()
    {
        var cancel = new CancellationTokenSource();
        var previous = Interlocked.Exchange(ref _worker, cancel);
        if (previous != null)
        {
            try { previous.Cancel(); }
            catch (ObjectDisposedException) { }
        }
        var thread = new Thread(() => launchDownloadThread(cancel.Token)) { IsBackground = true, Name = "patch download" };
        thread.Start();
    }

    /// <summary>Entry of the download worker thread.</summary>
    public void launchDownloadThread() => launchDownloadThread(CancellationToken.None);

    void launchDownloadThread(CancellationToken cancel)
    {
        Log.Info("launchDownloadThread");
        Log.Info("m_patchUrl = " + m_patchUrl);
        try
        {
            upgradeUtil.HttpDownloadByThread(m_patchUrl, m_patchFile,
                p =>
                {
                    Log.Info("hotpackage download percent = " + p);
                    downloadPercent = p;
                },
                n =>
                {
                    Log.Info("hotpackage totalSize = " + n);
                    Interlocked.Exchange(ref _totalSize, n);
                },
                n =>
                {
                    Log.Info("hotpackage haveDownload = " + n);
                    Interlocked.Exchange(ref _haveDownloadSize, n);
                },
                cancel);
        }
        catch (Exception ex)
        {
            // Nothing may escape a worker thread: it would end the process.
            Log.Exception(ex, "patch download worker");
        }
    }

    /// <summary>Per-frame poll of the worker: ends once the package is in place; until then the bar follows the percent.</summary>
    public IEnumerator CheckHotupdatePackageDownLoadOver()
    {
        while (!upgradeUtil.downloadComplete)
        {
            SetProgressText(mGameMgr.getLang("ui_tyxx_tips1889"));
            if (mGameMgr.m_progressSlider != null) mGameMgr.m_progressSlider.value = downloadPercent / 100f;
            yield return null;
        }
    }
}
