namespace AppCore;

/// <summary>Packaging switches of the build.</summary>
public static class PackageConfig
{
    public const bool UpdateMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = false;
    public const bool SplitObb = false;

    /// <summary>Whether content comes from bundles in this build: never.</summary>
    public static bool isBundleMode() => false;
}
