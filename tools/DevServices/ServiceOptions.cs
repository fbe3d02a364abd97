using System.Globalization;

namespace DevServices;

public sealed class ServiceOptions
{
    public string ContentDir { get; init; } = "build/content";
    /// <summary>0 picks a free port.</summary>
    public int HttpPort { get; init; } = 8470;

    public const string Usage =
        """
        usage: DevServices [--content DIR] [--http-port N]
          --content DIR    the published content folder to serve (default build/content)
          --http-port N    port of the content server on 127.0.0.1 (default 8470; 0 picks a free one)
        """;

    public static ServiceOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var content = "build/content";
        var port = 8470;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Count: content = args[++i]; break;
                case "--http-port" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--http-port needs a port number, got '{args[i]}'";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown or incomplete argument '{args[i]}'";
                    return null;
            }
        }
        return new ServiceOptions { ContentDir = content, HttpPort = port };
    }
}
