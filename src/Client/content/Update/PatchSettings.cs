using System.Globalization;
using Engine.Logging;
using Engine.Zip;

namespace AppCore;

/// <summary>
/// The client settings that bound what one patch package may make the client write: the entries of
/// its zip, and the bytes of its zip and of any one rebuilt file. A missing setting keeps the default.
/// </summary>
public static class PatchSettings
{
    public const string MaxZipEntries = "patchMaxZipEntries";
    public const string MaxBytes = "patchMaxBytes";

    /// <summary>The limits of the settings of this process.</summary>
    public static ZipLimits ZipLimits => From(ClientSettings.Current);

    public static ZipLimits From(ClientSettings settings)
        => new((int)Read(settings, MaxZipEntries, ZipLimits.DefaultMaxEntries, int.MaxValue),
               Read(settings, MaxBytes, ZipLimits.DefaultMaxTotalBytes, long.MaxValue));

    static long Read(ClientSettings settings, string name, long fallback, long most)
    {
        var text = settings.Get(name, "");
        if (text.Length == 0) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= most) return value;
        Log.Warning("settings: " + name + " is not a positive whole number; " + fallback + " is used");
        return fallback;
    }
}
