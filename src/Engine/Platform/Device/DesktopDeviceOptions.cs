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

    /// <summary>The clipboard to use; null reads <see cref="DevicePlatform.Clipboard"/> at each call.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Total memory in bytes; null asks the runtime.</summary>
    public Func<long>? TotalMemoryBytes { get; init; }
}
