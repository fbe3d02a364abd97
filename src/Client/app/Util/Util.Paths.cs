using Engine.App;

namespace AppCore;

/// <summary>
/// Small services for the scripts and for native code: content roots, files, hashes, time and
/// identifiers, conversions, scene lookups and a few game helpers. Nearly every member is bound.
/// </summary>
public static partial class Util
{
    /// <summary>The writable content root: downloaded bundles and the version files.</summary>
    public static string DataPath => Application.persistentDataPath + "/StreamingAssets/";

    /// <summary>The packaged content path, as the platform names it.</summary>
    public static string AppContentPath()
    {
        return Application.platform switch
        {
            RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
            RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
            // On the desktop the packaged content folder is wherever the player was told it is.
            _ => Application.streamingAssetsPath + "/",
        };
    }

    public static string TempPath => Application.temporaryCachePath;

    /// <summary>The root as a file URL: the content root on mobile, the packaged folder elsewhere.</summary>
    public static string GetRelativePath()
    {
        if (Application.isEditor || Application.isMobilePlatform) return "file:///" + DataPath;
        return "file://" + Application.streamingAssetsPath + "/";
    }

    /// <summary>The project folder (the data path cut before its last "Assets") + <paramref name="assetPath"/>.</summary>
    public static string GetFullPath(string assetPath)
    {
        string data = Application.dataPath;
        int at = data.LastIndexOf("Assets", StringComparison.Ordinal);
        string root = at >= 0 ? data[..at] : data.TrimEnd('/', '\\') + "/";
        return root + assetPath;
    }

    /// <summary>"android", "ios" or "unknown", the names the version service knows.</summary>
    public static string GetPlatform()
    {
        return Application.platform switch
        {
            RuntimePlatform.Android or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "android",
            RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "ios",
            _ => "unknown",
        };
    }

    /// <summary>Pointer size of this build: 8 bytes means the 64-bit Lua bundles. Tests may pretend.</summary>
    public static bool is64Bit() => (s_pointerSizeOverride ?? IntPtr.Size) == 8;

    internal static int? s_pointerSizeOverride { get; set; }
}
