namespace Engine.App;

public static partial class Application
{
    static AppPaths s_paths = new(name => CurrentVariable(name));

    /// <summary>
    /// The writable data root: "$XDG_DATA_HOME/company/product" (or "~/.local/share/company/product")
    /// unless the player was told otherwise. Created when first asked for.
    /// </summary>
    public static string persistentDataPath => Paths.Persistent(companyName, productName);

    /// <summary>The packaged, read-only content folder; by default "content" beside the executable.</summary>
    public static string streamingAssetsPath => Paths.Packaged();

    /// <summary>A cache the system may clear: "$XDG_CACHE_HOME/company/product" (or "~/.cache/..."). Created when first asked for.</summary>
    public static string temporaryCachePath => Paths.Temporary(companyName, productName);

    /// <summary>The folder the application's own files were installed in.</summary>
    public static string dataPath => Paths.DataPath;

    /// <summary>Replaces the default folders with the ones given on the command line; null keeps a default.</summary>
    public static void ConfigurePaths(string? persistent = null, string? packaged = null, string? temp = null)
        => Paths.Configure(persistent, packaged, temp);

    static AppPaths Paths { get { lock (Gate) return s_paths; } }
}
