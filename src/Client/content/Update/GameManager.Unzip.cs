using System.Collections;
using System.IO.Compression;
using Engine.Logging;
using Engine.Routines;
using Engine.Zip;

namespace AppCore;

/// <summary>
/// Zip extraction for the scripts, as a step routine that gives the launch screen a frame after every
/// <see cref="indicatorStep"/>th entry, and the end of a patch package's unpacking, which the device
/// reports to this object by message.
/// </summary>
public partial class GameManager
{
    /// <summary>Entries this game manager has extracted, over all extractions; the frame yields count from it.</summary>
    public float doneCount;

    /// <summary>
    /// The extraction routine of the archive <paramref name="ZipByte"/> (when given) or the file at
    /// <paramref name="path"/>, into the folder part of <paramref name="dstPath"/> (up to its last "/";
    /// a path without one is the folder itself). The caller starts it on the game manager. Entries that
    /// would land outside the folder are skipped; a failure ends the extraction with a log line that
    /// says why; entries written before it stay.
    /// </summary>
    public IEnumerator UnzipWithPath(string path, string dstPath, byte[]? ZipByte)
    {
        dstPath ??= "";
        int cut = dstPath.LastIndexOf('/');
        var dirPath = cut >= 0 ? dstPath[..cut] : dstPath;
        Log.Info("dirpath is:" + dirPath);

        var archive = OpenArchive(path, ZipByte, out var budget);
        ZipByte = null;
        if (archive == null) yield break;
        using (archive)
        {
            foreach (var entry in archive.Entries)
            {
                if (!UnzipFile(entry, dirPath, budget)) yield break;
                doneCount += 1;
                if (doneCount % indicatorStep == 0) yield return new WaitForEndOfFrame();
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Writes one entry under <paramref name="dirPath"/>; false (logged with its cause) when it cannot be written.</summary>
    public static bool UnzipFile(ZipArchiveEntry entry, string dirPath, ZipBudget budget)
    {
        try
        {
            ZipExtractor.WriteEntry(entry, dirPath, budget);
            return true;
        }
        catch (ZipExtractionException ex)
        {
            Log.Error("UnZip Error: " + ZipExtractor.Describe(ex));
            return false;
        }
    }

    /// <summary>True when the path names a folder (its last character is "/").</summary>
    public static bool IsDirectory(string path) => !string.IsNullOrEmpty(path) && path[^1] == '/';

    /// <summary>The device has unpacked a patch package; the content updater goes on. The data is not read.</summary>
    public void notifyHotUpdatePackageUnzipOver(string data)
    {
        Log.Info("notifyHotUpdatePackageUnzipOver");
        if (upgrade is IHotUpdateUnzipListener listener) listener.notifyHotUpdatePackageUnzipOver(data ?? "");
        else Log.Warning("GameManager: no content updater waits for an unpacking");
    }

    static ZipArchive? OpenArchive(string path, byte[]? bytes, out ZipBudget budget)
    {
        var limits = PatchSettings.ZipLimits;
        budget = new ZipBudget(limits);
        Stream? stream = null;
        try
        {
            stream = bytes != null ? new MemoryStream(bytes, writable: false) : new FileStream(path ?? "", FileMode.Open, FileAccess.Read, FileShare.Read);
            // The archive owns the stream from here on.
            return ZipExtractor.Open(stream, limits, leaveOpen: false);
        }
        catch (Exception ex) when (ex is ZipExtractionException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            Log.Error("UnZip Error: " + (bytes != null ? "the archive bytes" : path) + ": " + ZipExtractor.Describe(ex));
            return null;
        }
    }
}
