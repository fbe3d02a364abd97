using AppCore;

/// <summary>
/// Build settings the launch scene needs: where the expansion-file error dialog sends the player
/// to get the game again. A live build sets them in the client settings; a local build points at
/// the development content server.
/// </summary>
public static class LaunchSettings
{
    public const string StorePageUrlName = "storePageUrl";
    public const string PackageDownloadBaseUrlName = "packageDownloadBaseUrl";

    public const string DefaultStorePageUrl = "http://127.0.0.1:8470/store/";
    public const string DefaultPackageDownloadBaseUrl = "http://127.0.0.1:8470/packages/";

    /// <summary>The store page of the application.</summary>
    public static string StorePageUrl => ClientSettings.Current.Get(StorePageUrlName, DefaultStorePageUrl);

    /// <summary>The base address a package file name is appended to for a direct download.</summary>
    public static string PackageDownloadBaseUrl => ClientSettings.Current.Get(PackageDownloadBaseUrlName, DefaultPackageDownloadBaseUrl);
}
