using System.Runtime.InteropServices;

namespace Engine.App;

/// <summary>Facts about the device. Each is read once and kept; a fact that cannot be read has a neutral value.</summary>
public static class SystemInfo
{
    static readonly object Gate = new();
    static string? s_deviceId, s_model, s_os, s_processor;

    /// <summary>A random id stored in the persistent data folder, stable across runs.</summary>
    public static string deviceUniqueIdentifier
    {
        get { lock (Gate) return s_deviceId ??= DeviceIdentifier.LoadOrCreate(Application.persistentDataPath); }
    }

    /// <summary>The vendor and model of the machine where the firmware names them, otherwise "PC".</summary>
    public static string deviceModel { get { lock (Gate) return s_model ??= ReadModel(); } }

    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => Application.isMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>The distribution's name where known, with the kernel or system description.</summary>
    public static string operatingSystem { get { lock (Gate) return s_os ??= ReadOperatingSystem(); } }

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    /// <summary>Memory available to this process in megabytes (a container limit counts).</summary>
    public static int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int processorCount => Environment.ProcessorCount;

    public static string processorType { get { lock (Gate) return s_processor ??= ReadProcessor(); } }

    /// <summary>Forgets what was read, so the next read goes to the system (and the current data folder) again.</summary>
    public static void ResetForTests()
    {
        lock (Gate) s_deviceId = s_model = s_os = s_processor = null;
    }

    static string ReadModel()
    {
        if (!OperatingSystem.IsLinux()) return "PC";
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        var model = string.Join(" ", new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
        return model.Length == 0 ? "PC" : model;
    }

    static string ReadOperatingSystem()
    {
        var description = RuntimeInformation.OSDescription;
        if (!OperatingSystem.IsLinux()) return description;
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
            {
                if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
                var name = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                if (name.Length > 0) return name + " (" + description + ")";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return description;
    }

    static string ReadProcessor()
    {
        var architecture = RuntimeInformation.ProcessArchitecture.ToString();
        if (!OperatingSystem.IsLinux()) return architecture;
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return architecture;
    }

    static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
