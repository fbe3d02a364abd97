namespace DevServices.Content;

/// <summary>What the content server serves besides the files of its folder.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The published content folder.</summary>
    public required string Root { get; init; }

    /// <summary>Game-server version of the version reply and of "serverVersion.txt" when the folder has none.</summary>
    public string ServerVersion { get; init; } = "1.0.0";

    /// <summary>Newest application version of the version reply.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Text of the server notice ("/notice.txt") when the folder has no such file.</summary>
    public string Notice { get; init; } = "Welcome to the demo server.";

    /// <summary>Store link of the version reply.</summary>
    public string DownloadUrl { get; init; } = "https://127.0.0.1/store/";
}
