using System.Collections;
using Engine.Delta;
using Engine.IO;
using Engine.Logging;
using Engine.Platform;
using Engine.Routines;
using Engine.Zip;
using ScriptApi;

namespace AppCore;

/// <summary>
/// Applies one downloaded patch package to the writable content root: the device unpacks the zip into
/// a fresh folder, then "update.manifest" is walked one line per frame: "new" copies a file in, "del"
/// removes one, and "mod" rebuilds one from its binary delta on a worker thread unless it already has
/// its new MD5. The progress bar shows the share of lines begun.
/// <para>
/// A step can be killed at any line and run again from the start on the next launch: every file is
/// replaced in one rename (a reader or a restart sees the old file or the new one, never half of
/// one), "version.txt" is replaced last (so the next launch still knows the step is not done), "new"
/// and "del" repeat harmlessly and a "mod" whose file already has its new MD5 is skipped.
/// </para>
/// <para>
/// Nothing in a package is trusted: the whole manifest is checked before the first line is applied,
/// every path must stay inside its folder, and a line that cannot be applied (an unknown operation,
/// a "mod" whose base exists nowhere, a delta that fails) stops the step with the upgrade-failure
/// dialog instead of reporting success over content that does not match its version.
/// </para>
/// </summary>
public sealed class PatchApplication : IHotUpdateUnzipListener
{
    /// <summary>Suffix of the file a delta is written into, beside the file it replaces.</summary>
    public const string PatchingSuffix = ".patching";
    const string UnpackWord = "kpw";

    readonly IPatchStepHost _host;

    /// <summary>Full path of the package being applied.</summary>
    public string m_patchFile = "";
    /// <summary>Folder the package is unpacked into.</summary>
    public string m_patchRoot = "";
    /// <summary>The content-root file being rebuilt (the base of the delta).</summary>
    public string m_prevVersionFile = "";
    /// <summary>Its delta inside the unpacked package.</summary>
    public string m_deltaFile = "";
    /// <summary>Output file of the delta worker.</summary>
    public string m_currVersionFile = "";
    /// <summary>Result of the last delta application; written by the worker before <see cref="patchSingleFileOver"/>.</summary>
    public bool m_patchFileSuccess;

    volatile bool _unzipOver;
    volatile bool _patchOver;

    public PatchApplication(IPatchStepHost host) => _host = host;

    /// <summary>The writable content root (ends with "/").</summary>
    public string ContentRoot { get; init; } = Util.DataPath;

    /// <summary>The packaged content folder, where a "mod" base missing from the content root is fetched.</summary>
    public string PackagedRoot { get; init; } = Util.AppContentPath();

    /// <summary>The folder the unpack folders are made in.</summary>
    public string TempRoot { get; init; } = Util.TempPath;

    /// <summary>The most bytes a rebuilt file may have.</summary>
    public long MaxFileBytes { get; init; } = PatchSettings.ZipLimits.MaxTotalBytes;

    /// <summary>Asks the device to unpack a zip into a folder; it answers through <see cref="notifyHotUpdatePackageUnzipOver"/>.</summary>
    public Action<string, string> Unzip { get; init; } = AndroidPlugins.unzipFileToPath;

    /// <summary>Set when the unpacking has ended.</summary>
    public bool hotupdatePackageUnzipOver { get => _unzipOver; set => _unzipOver = value; }

    /// <summary>Set by the delta worker as its last write.</summary>
    public bool patchSingleFileOver { get => _patchOver; set => _patchOver = value; }

    /// <summary>Set when the step stopped at a line it could not apply; the step then waits for the player.</summary>
    public bool Failed { get; private set; }

    /// <summary>Set when the step has applied every line and cleaned up.</summary>
    public bool Completed { get; private set; }

    /// <summary>Why the step failed, for the log and for tests.</summary>
    public string FailureReason { get; private set; } = "";

    /// <summary>The end of the unpacking (the device's message, forwarded by the game manager). The data is not read.</summary>
    public void notifyHotUpdatePackageUnzipOver(string data)
    {
        Log.Info("notifyHotUpdatePackageUnzipOver");
        hotupdatePackageUnzipOver = true;
    }

    /// <summary>
    /// The application half of one step, for the package at <paramref name="packagePath"/>. Ends when
    /// the package is applied and cleaned up; after a failure it shows the upgrade-failure dialog and
    /// never ends.
    /// </summary>
    public IEnumerator ApplyPackage(string packagePath)
    {
        Failed = Completed = false;
        RemoveLeftoverUnpackFolders();
        var unpack = TempRoot.TrimEnd('/') + "/" + UnpackWord + "." + Path.GetRandomFileName() + ".patch";
        if (!MakeEmptyFolder(unpack)) { yield return Fail("the unpack folder " + unpack + " cannot be made"); yield break; }
        m_patchFile = packagePath;
        m_patchRoot = unpack;
        _host.SetProgressText(_host.Lang("ui_tyxx_tips1864"));
        yield return new WaitForSeconds(0.1f);

        hotupdatePackageUnzipOver = false;
        Unzip(packagePath, unpack);
        yield return _host.Runner.StartCoroutine(CheckHotupdatePackageUnzipOver());

        var lines = ReadManifest(unpack, out var manifestError);
        if (lines == null) { yield return Fail(manifestError); yield break; }
        RemoveHalfWrittenFiles(lines);

        int count = lines.Count;
        for (int i = 0; i < count; i++)
        {
            float progress = i / (float)count;
            Log.Info("updatePercent = " + progress);
            _host.SetProgress(progress);
            _host.SetProgressText(_host.Lang("ui_tyxx_tips1836"));
            var line = lines[i];
            if (line == null) continue;
            Log.Info("fileName=" + line.Text);

            if (line.Op == PatchLine.Mod)
            {
                var work = PrepareMod(line, unpack, out var error);
                if (work == ModWork.Failed) { yield return Fail(error); yield break; }
                if (work == ModWork.UpToDate)
                {
                    Log.Warning("跳过已更新文件");
                    continue;
                }
                patchSingleFileOver = false;
                new Thread(launchPatchThread) { IsBackground = true, Name = "patch " + line.Path }.Start();
                yield return _host.Runner.StartCoroutine(CheckSingleFilePatchOver());
                if (!m_patchFileSuccess)
                {
                    Log.Error("error patch fileName: " + line.Text);
                    yield return Fail("the delta of " + line.Path + " did not apply");
                    yield break;
                }
            }
            else if (!ApplyPlainLine(line, unpack, out var error))
            {
                yield return Fail(error);
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }

        _host.SetProgress(1f);
        _host.SetProgressText(_host.Lang("ui_tyxx_tips1836"));
        if (File.Exists(packagePath))
        {
            Log.Info("热更完成 删除文件");
            TryDeleteFile(packagePath);
            yield return new WaitForEndOfFrame();
        }
        TryDeleteFolder(unpack);
        TryDeleteFolder(unpack + ".delta");
        Completed = true;
    }

    /// <summary>Waits a frame at a time until the unpacking has ended.</summary>
    public IEnumerator CheckHotupdatePackageUnzipOver()
    {
        while (!hotupdatePackageUnzipOver) yield return null;
    }

    /// <summary>Waits a frame at a time until the delta worker has finished.</summary>
    public IEnumerator CheckSingleFilePatchOver()
    {
        while (!patchSingleFileOver) yield return null;
    }

    /// <summary>Waits one frame after another and never ends.</summary>
    public static IEnumerator WaitForever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// The delta worker: rebuilds <see cref="m_prevVersionFile"/> from <see cref="m_deltaFile"/> into
    /// <see cref="m_currVersionFile"/> and, when that worked, renames the result over the base in one
    /// move. A failure leaves the base as it was and removes the output.
    /// </summary>
    public void launchPatchThread()
    {
        bool ok = false;
        try
        {
            ok = DeltaPatcher.Apply(m_prevVersionFile, m_deltaFile, m_currVersionFile, MaxFileBytes);
            if (ok) File.Move(m_currVersionFile, m_prevVersionFile, overwrite: true);
        }
        catch (Exception ex)
        {
            // A worker must never take the process down; the failed line stops the step instead.
            Log.Error("patch: replacing " + m_prevVersionFile + " failed: " + ex.GetType().Name + ": " + ex.Message);
            ok = false;
        }
        if (!ok) TryDeleteFile(m_currVersionFile);
        m_patchFileSuccess = ok;
        patchSingleFileOver = true;
    }

    enum ModWork { Patch, UpToDate, Failed }

    ModWork PrepareMod(PatchLine line, string unpack, out string error)
    {
        error = "";
        var target = Resolve(ContentRoot, line.Path, line, out error);
        var delta = Resolve(unpack, line.Path + ".delta", line, out var deltaError);
        if (target == null) return ModWork.Failed;
        if (delta == null) { error = deltaError; return ModWork.Failed; }
        if (!File.Exists(target)) FetchPackagedCopy(line.Path, target);
        if (!File.Exists(target))
        {
            Log.Warning("当前文件不存在，mod模式，有问题了！prevVersionFile = " + target);
            error = "the base of " + line.Path + " is neither in the content root nor in the packaged content";
            return ModWork.Failed;
        }
        string md5;
        try
        {
            md5 = Util.md5file(target);
        }
        catch (Exception ex)
        {
            // An unreadable base counts as out of date: its delta then decides.
            Log.Warning("patch: " + ex.Message);
            md5 = "";
        }
        if (string.Equals(md5, line.Md5, StringComparison.OrdinalIgnoreCase)) return ModWork.UpToDate;
        if (SafeFile.IsLink(target))
        {
            error = "the base of " + line.Path + " is a link";
            return ModWork.Failed;
        }
        m_deltaFile = delta;
        m_prevVersionFile = target;
        // Beside the base, so that the finished file replaces it in one rename on the same volume.
        m_currVersionFile = target + PatchingSuffix;
        TryDeleteFile(m_currVersionFile);
        return ModWork.Patch;
    }

    bool ApplyPlainLine(PatchLine line, string unpack, out string error)
    {
        var target = Resolve(ContentRoot, line.Path, line, out error);
        if (target == null) return false;
        try
        {
            if (line.Op == PatchLine.Del)
            {
                if (File.Exists(target)) File.Delete(target);
                return true;
            }
            var source = Resolve(unpack, line.Path, line, out error);
            if (source == null) return false;
            if (!File.Exists(source))
            {
                error = "the package has no file " + line.Path + " for the line: " + line.Text;
                return false;
            }
            SafeFile.Copy(source, target, ContentRoot);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "line " + line.Number + " (" + line.Text + ") could not be applied: " + ex.Message;
            return false;
        }
    }

    /// <summary>Copies the packaged file to the content root whole, or writes nothing.</summary>
    void FetchPackagedCopy(string rel, string target)
    {
        var source = ContainedPath.Resolve(PackagedRoot, rel, out var reason);
        if (source == null)
        {
            Log.Warning("patch: no packaged copy of " + rel + ": " + reason);
            return;
        }
        try
        {
            if (!File.Exists(source)) return;
            SafeFile.Copy(source, target, ContentRoot);
            Log.Info("patch: fetched the packaged copy of " + rel);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("patch: the packaged copy of " + rel + " could not be fetched: " + ex.Message);
        }
    }

    List<PatchLine?>? ReadManifest(string unpack, out string error)
    {
        var path = Path.Combine(unpack, PatchManifest.FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "the package has no readable " + PatchManifest.FileName + ": " + ex.Message;
            return null;
        }
        var lines = PatchManifest.Parse(text, out error);
        if (lines == null) error = PatchManifest.FileName + " is refused: " + error;
        return lines;
    }

    static string? Resolve(string root, string rel, PatchLine line, out string error)
    {
        error = "";
        var full = ContainedPath.Resolve(root, rel, out var reason);
        if (full == null) error = "line " + line.Number + " (" + line.Text + ") is refused: " + reason;
        return full;
    }

    Coroutine? Fail(string reason)
    {
        Log.Error("patch: the step stops: " + reason);
        FailureReason = reason;
        Failed = true;
        _host.ShowUpgradeFailed();
        return _host.Runner.StartCoroutine(WaitForever());
    }

    /// <summary>
    /// The half-written files a kill of an earlier run of this step left beside the files it was
    /// replacing: a delta's output, or a copy that had not been renamed yet. They belong to nobody now.
    /// </summary>
    void RemoveHalfWrittenFiles(List<PatchLine?> lines)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var full = line == null ? null : ContainedPath.Resolve(ContentRoot, line.Path, out _);
            if (full != null) paths.Add(full);
        }
        try
        {
            if (!Directory.Exists(ContentRoot)) return;
            foreach (var file in Directory.EnumerateFiles(ContentRoot, "*", SearchOption.AllDirectories))
                if (IsHalfWritten(file, paths)) TryDeleteFile(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("patch: the content root could not be searched for half-written files: " + ex.Message);
        }
    }

    static bool IsHalfWritten(string file, HashSet<string> paths)
    {
        if (file.EndsWith(PatchingSuffix, StringComparison.Ordinal)) return paths.Contains(file[..^PatchingSuffix.Length]);
        if (!file.EndsWith(SafeFile.TemporarySuffix, StringComparison.Ordinal)) return false;
        var stem = file[..^SafeFile.TemporarySuffix.Length];
        int dot = stem.LastIndexOf('.');
        return dot > 0 && stem[(dot + 1)..].All(char.IsAsciiDigit) && paths.Contains(stem[..dot]);
    }

    /// <summary>Unpack folders of steps that a kill interrupted; they are never used again.</summary>
    void RemoveLeftoverUnpackFolders()
    {
        try
        {
            if (!Directory.Exists(TempRoot)) return;
            foreach (var dir in Directory.GetDirectories(TempRoot, UnpackWord + ".*.patch*")) TryDeleteFolder(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("patch: old unpack folders could not be listed: " + ex.Message);
        }
    }

    static bool MakeEmptyFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("patch: " + path + ": " + ex.Message);
            return false;
        }
    }

    static void TryDeleteFile(string path)
    {
        try
        {
            if (path.Length > 0) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("patch: " + path + " could not be deleted: " + ex.Message);
        }
    }

    static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("patch: " + path + " could not be deleted: " + ex.Message);
        }
    }
}
