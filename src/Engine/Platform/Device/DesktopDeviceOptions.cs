using Engine.App;

namespace Engine.Platform;

/// <summary>What the desktop device activity answers from.</summary>
public sealed class DesktopDeviceOptions
{
    /// <summary>The writable data folder; the device keeps its state file there.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The packaged, read-only content folder that packaged-file calls read.</summary>
    public required string PackagedFolder { get; init; }

    /// <summary>The application version; the version code is made from it.</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>The language of the user interface, as a name such as "English".</summary>
    public string SystemLanguage { get; init; } = "English";

    /// <summary>The id of this device, stable across runs.</summary>
    public required Func<string> UniqueId { get; init; }

    /// <summary>The clipboard to use; null reads <see cref="DevicePlatform.Clipboard"/> at each call.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Total memory in megabytes; null asks the runtime.</summary>
    public Func<int>? MemoryMegabytes { get; init; }

    /// <summary>The facts of the running application: its folders, version, language, device id and memory.</summary>
    public static DesktopDeviceOptions FromApplication() => new()
    {
        DataFolder = Application.persistentDataPath,
        PackagedFolder = Application.streamingAssetsPath,
        Version = Application.version,
        SystemLanguage = Application.systemLanguage.ToString(),
        UniqueId = () => SystemInfo.deviceUniqueIdentifier,
        MemoryMegabytes = () => SystemInfo.systemMemorySize,
    };
}
