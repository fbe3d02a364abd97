using ELog = Engine.Logging.Log;
using System.Text;

namespace AppCore;

public static partial class Util
{
    /// <summary>A packaged file's text through the device services with the flag, otherwise the file's text; empty when it cannot be read.</summary>
    public static string GetFileText(string path, bool readFromStreamingAssets)
    {
        if (readFromStreamingAssets)
        {
            var device = DeviceServicesFor("GetFileText", path);
            if (device == null) return "";
            try { return device.GetFileText(path) ?? ""; }
            catch (Exception ex)
            {
                ELog.Error("GetFileText: the device cannot read the packaged file " + path + ": " + ex.Message);
                return "";
            }
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Warning("GetFileText: cannot read " + path + ": " + ex.Message);
            return "";
        }
    }

    /// <summary>Whether the packaged file exists.</summary>
    public static bool IsFileExist(string path)
    {
        var device = DeviceServicesFor("IsFileExist", path);
        if (device == null) return false;
        try { return device.IsFileExist(path); }
        catch (Exception ex)
        {
            ELog.Error("IsFileExist: the device cannot look for the packaged file " + path + ": " + ex.Message);
            return false;
        }
    }

    // The launch scene creates the device services before anything reads a packaged file.
    static ScriptApi.SdkBase? DeviceServicesFor(string member, string path)
    {
        var device = ScriptApi.SdkLoader.Instance;
        if (device == null) ELog.Error(member + " " + path + ": the device services are not created yet (SdkLoader.initInstance)");
        return device;
    }

    public static void CreateDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Error("CreateDirectory " + path + ": " + ex.Message);
        }
    }

    /// <summary>Deletes the directory's files and then its subdirectories; the directory itself stays.</summary>
    public static void CleanDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return;
            foreach (string file in Directory.GetFiles(path)) File.Delete(file);
            foreach (string dir in Directory.GetDirectories(path)) DeleteDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Error("CleanDirectory " + path + ": " + ex.Message);
        }
    }

    public static void DeleteDirectory(string path)
    {
        CleanDirectory(path);
        // A short pause lets the file system settle the deletions before the folder goes.
        Thread.Sleep(1);
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Error("DeleteDirectory " + path + ": " + ex.Message);
        }
    }

    public static List<string> GetDirectories(string path, string searchPattern, SearchOption option)
    {
        var result = new List<string>();
        try
        {
            foreach (string dir in Directory.GetDirectories(path, searchPattern, option)) result.Add(dir.Replace('\\', '/'));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Warning("GetDirectories " + path + ": " + ex.Message);
        }
        return result;
    }

    /// <summary>The files with "/" between folders, leaving out the editor's ".meta" files.</summary>
    public static List<string> GetFiles(string path, string searchPattern, SearchOption option)
    {
        var result = new List<string>();
        try
        {
            foreach (string file in Directory.GetFiles(path, searchPattern, option))
                if (!file.Contains(".meta", StringComparison.Ordinal)) result.Add(file.Replace('\\', '/'));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Warning("GetFiles " + path + ": " + ex.Message);
        }
        return result;
    }

    /// <summary>
    /// Writes the bytes, creating the folder first; a failure is logged, never thrown. The file is
    /// replaced whole and never written through a link; inside the data folder no folder on the
    /// way to it may be a link either.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string data = Path.GetFullPath(Engine.App.Application.persistentDataPath);
            string? root = full.StartsWith(Path.TrimEndingDirectorySeparator(data) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? data : null;
            Engine.IO.SafeFile.WriteAllBytes(full, bytes ?? Array.Empty<byte>(), root);
        }
        catch (Exception ex)
        {
            ELog.Error("写文本报错:" + ex.Message + "  StackTrace::" + ex.StackTrace);
        }
    }

    /// <summary>A GBK text table: one array per line, each line split at every ",". Empty when it cannot be read.</summary>
    public static List<string[]> readFile(string path)
    {
        var rows = new List<string[]>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            using var reader = new StreamReader(stream, Gbk);
            while (reader.ReadLine() is { } line) rows.Add(line.Split(','));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ELog.Warning("readFile " + path + ": " + ex.Message);
        }
        return rows;
    }

    static Encoding? s_gbk;

    static Encoding Gbk
    {
        get
        {
            if (s_gbk != null) return s_gbk;
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return s_gbk = Encoding.GetEncoding(936);
        }
    }

    /// <summary>0 when the runtime files are in place; in the editor -1 for missing packaged content, -2 for missing bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Engine.App.Application.isEditor) return 0;
        string content = Engine.App.Application.streamingAssetsPath + "/";
        if (!Directory.Exists(content) || Directory.GetFiles(content).Length == 0 || !File.Exists(content + "files.txt")) return -1;
        string bindings = AppConst.FrameworkRoot + "/Binding/Source/Generate/";
        if (!Directory.Exists(bindings) || Directory.GetFiles(bindings).Length == 0) return -2;
        return 0;
    }
}
