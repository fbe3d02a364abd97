using System.Collections;
using Engine.Logging;
using Engine.Net;

namespace AppCore;

/// <summary>
/// The patch-package downloader. <see cref="HttpDownloadByThread"/> runs on the updater's worker
/// thread and blocks it: up to five attempts, each asking the size with a HEAD and then resuming the
/// temporary file (package name + ".zxt") with a byte range, in 16 KiB blocks, with 30 s time-outs.
/// The worker writes only its own fields and, once, the game manager's download-error pair; it touches
/// no other engine object. <see cref="GetFileSize"/> is a step routine for the size prompt.
/// </summary>
public sealed class UpgradeUtil
{
    public const int MaxAttempts = 5;
    public const int BlockSize = 16384;
    public const string TempSuffix = ".zxt";

    GameManager? _owner;
    volatile bool _downloadComplete;
    volatile bool _shownFailed;

    /// <summary>Directory of downloaded packages and their temporary files; it outlives a restart.</summary>
    public static string PatchZipRoot => Util.TempPath + "/download/";

    public UpgradeUtil(GameManager? owner = null) => _owner = owner;

    /// <summary>Milliseconds of the HEAD, of the GET up to its answer, and of each read of the body.</summary>
    public int RequestTimeoutMs { get; set; } = 30000;

    /// <summary>Milliseconds of each read of the body.</summary>
    public int ReadTimeoutMs { get; set; } = 30000;

    /// <summary>Whole seconds the size prompt's HEAD may take.</summary>
    public int SizeQueryTimeoutSeconds { get; set; } = 30;

    /// <summary>The package file is in place; cleared before each download, set only by the worker (its last write).</summary>
    public bool downloadComplete => _downloadComplete;

    /// <summary>Clears <see cref="downloadComplete"/> before a worker starts, so the poll cannot see the last step's.</summary>
    public void ClearDownloadComplete() => _downloadComplete = false;

    /// <summary>This downloader has raised the game manager's download-error flag; it never does again.</summary>
    public bool m_alreadyShowFailedDialog => _shownFailed;

    /// <summary>
    /// Downloads <paramref name="url"/> into <see cref="PatchZipRoot"/> + <paramref name="fileName"/>;
    /// blocks the calling worker. Callbacks run on the worker and may be null. <paramref name="cancel"/>
    /// ends it quietly (a restart): the temporary file is closed and kept for the next start.
    /// </summary>
    public void HttpDownloadByThread(string url, string fileName, Action<int>? progress, Action<long>? total, Action<long>? failed, CancellationToken cancel = default)
    {
        _downloadComplete = false;
        _owner ??= FacadeGameManager();
        for (int attempt = 0; attempt < MaxAttempts && !cancel.IsCancellationRequested; attempt++)
        {
            try
            {
                if (Attempt(url, fileName, progress, total, failed, cancel))
                {
                    _downloadComplete = true;
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning("Download read error:" + ex.Message);
            }
            if (cancel.IsCancellationRequested) break;
            Log.Info("Download retry " + attempt);
        }
        if (cancel.IsCancellationRequested)
        {
            Log.Info("download of " + url + " cancelled; the temporary file stays for the next start");
            return;
        }
        // Only now: an attempt that fails while later ones still may succeed raises nothing.
        RaiseDownloadError(url);
    }

    /// <summary>One attempt; true when the package file is complete.</summary>
    bool Attempt(string url, string fileName, Action<int>? progress, Action<long>? total, Action<long>? failed, CancellationToken cancel)
    {
        Log.Info("download url " + url);
        var head = BlockingHttpClient.Shared.Head(url, TimeSpan.FromMilliseconds(RequestTimeoutMs), cancel);
        long totalLength = 0;
        if (!head.succeeded)
        {
            Log.Warning("Download ContentLength error:" + head.error);
            return false;
        }
        if (head.statusCode == 200 && head.contentLength > 0) totalLength = head.contentLength;
        if (totalLength <= 0) return false;

        total?.Invoke(totalLength);
        Directory.CreateDirectory(PatchZipRoot);
        var packagePath = PatchZipRoot + fileName;
        var tempPath = packagePath + TempSuffix;
        if (File.Exists(packagePath))
        {
            var have = new FileInfo(packagePath).Length;
            if (have == totalLength)
            {
                Log.Info("file have Downloaded, ok!");
                return true;
            }
            Log.Warning("downloaded package " + packagePath + " has " + have + " bytes but the server has " + totalLength + "; it is downloaded again");
            File.Delete(packagePath);
        }

        Log.Info("Download temp file " + tempPath);
        long length;
        using (var file = OpenExclusive(tempPath))
        {
            if (file == null) return false;
            var start = file.Length;
            if (start > totalLength)
            {
                Log.Warning("temporary file " + tempPath + " has " + start + " bytes, more than the package's " + totalLength + "; it starts again from 0");
                file.SetLength(0);
                start = 0;
            }
            file.Position = start;
            Log.Info("totalLen=" + totalLength + " lStartPos=" + start);
            if (totalLength > start) Fetch(url, file, start, totalLength, progress, failed, cancel);
            file.Flush(false);
            length = file.Length;
        }

        if (length == totalLength)
        {
            Log.Info(tempPath + " -> " + packagePath);
            File.Move(tempPath, packagePath, overwrite: true);
            Log.Info("Download ok!");
            return true;
        }
        Log.Warning("Download move file error: size " + length + "<" + totalLength);
        return false;
    }

    /// <summary>Appends the rest of the package from <paramref name="start"/> to <paramref name="file"/>.</summary>
    void Fetch(string url, FileStream file, long start, long totalLength, Action<int>? progress, Action<long>? failed, CancellationToken cancel)
    {
        var timeout = TimeSpan.FromMilliseconds(RequestTimeoutMs);
        using var response = BlockingHttpClient.Shared.Get(url, start, timeout, TimeSpan.FromMilliseconds(ReadTimeoutMs), cancel, out var error);
        if (response == null)
        {
            Log.Warning("Download read error:" + error);
            failed?.Invoke(start);
            return;
        }
        if (!response.succeeded)
        {
            Log.Warning("Download read error:" + "HTTP " + response.statusCode + " " + response.statusName);
            failed?.Invoke(start);
            return;
        }
        if (response.statusCode == 200)
        {
            if (start > 0)
            {
                // The server sent the whole file, not the rest: appending it would corrupt the package.
                Log.Warning("the server answered the range request from " + start + " with the whole file; the download starts again from 0");
                file.SetLength(0);
                file.Position = 0;
                start = 0;
            }
            if (response.contentLength != totalLength) Log.Warning("Download ContentLength " + totalLength + " != " + response.contentLength);
        }
        else
        {
            Log.Info("Download StatusCode = " + response.statusName);
            if (response.statusCode == 206 && response.rangeStart != start)
            {
                Log.Warning("the server's partial answer starts at " + response.rangeStart + ", not at " + start + "; the attempt is dropped");
                failed?.Invoke(start);
                return;
            }
        }
        Log.Info("totalLen=" + totalLength + "  status=" + response.statusName);

        var buffer = new byte[BlockSize];
        long held = start;
        int lastPercent = 0;
        int lastBlock = 0;
        while (true)
        {
            var n = response.Read(buffer, out var readError);
            if (n < 0)
            {
                Log.Warning("nReadSize=" + lastBlock);
                Log.Warning("Download read error:" + readError);
                failed?.Invoke(held);
                return;
            }
            if (n == 0) return;
            file.Write(buffer, 0, n);
            lastBlock = n;
            held += n;
            var percent = (int)Math.Round(held * 100.0 / totalLength, MidpointRounding.ToEven);
            if (percent != lastPercent)
            {
                lastPercent = percent;
                progress?.Invoke(percent);
            }
        }
    }

    /// <summary>
    /// The temporary file, opened for this writer alone: a second worker (a restart that raced the
    /// first) gets null and its attempt fails, instead of appending to the same bytes.
    /// </summary>
    static FileStream? OpenExclusive(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, BlockSize, FileOptions.None);
        }
        catch (IOException ex)
        {
            Log.Warning("Download temp file " + path + " cannot be opened for writing (" + ex.Message + "); another download may hold it");
            return null;
        }
    }

    void RaiseDownloadError(string url)
    {
        if (_shownFailed) return;
        _shownFailed = true;
        var owner = _owner;
        if (owner is null)
        {
            Log.Warning("download of " + url + " failed and there is no game manager to report it");
            return;
        }
        // The URL before the flag: the frame step that sees the flag must see the URL.
        Volatile.Write(ref owner.m_DownloadingFileUrl, url);
        Volatile.Write(ref owner.m_isDownloadFileOccurError, true);
    }

    static GameManager? FacadeGameManager()
    {
        try { return AppFacade.Instance.GetManager<GameManager>(ManagerName.Game); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Step routine: asks the server for the size of <paramref name="url"/> with a HEAD and calls
    /// <paramref name="resut"/> with it, 0 when the answer has no length, -1 on failure.
    /// </summary>
    public IEnumerator GetFileSize(string url, Action<long>? resut)
    {
        var request = WebRequest.Head(url);
        request.timeout = SizeQueryTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Log.Info("Error While Getting Length: " + request.error);
            resut?.Invoke(-1);
            yield break;
        }
        var header = request.GetResponseHeader("Content-Length");
        long size = 0;
        if (header != null && !long.TryParse(header, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size))
        {
            Log.Warning("the size of " + url + " is not a number: " + header);
            size = 0;
        }
        resut?.Invoke(size);
    }
}
