using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>
/// Runs the player as its own process against demo content built into a temporary folder, and
/// hands back its log. Each instance owns one content folder and one data folder, so later runs
/// of the same instance start where the earlier ones left the data (a second start, an update).
/// </summary>
public sealed class LaunchPlayer : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    /// <param name="source">The content sources to build; the demo's own when null.</param>
    public LaunchPlayer(string? source = null)
    {
        Root = Directory.CreateTempSubdirectory("launch-e2e-").FullName;
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        var built = ContentBuilder.ContentBuild.Run(source ?? Path.Combine(Repository.Root, "demo"), Content);
        if (built.Failed) throw new InvalidOperationException("the demo content did not build");
        Directory.CreateDirectory(Data);
    }

    public string Root { get; }
    public string Content { get; }
    public string Data { get; }

    /// <summary>Environment values the next runs get on top of this process's own (client settings, for one).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>The writable content root the game keeps its downloads in.</summary>
    public string ContentRoot => Path.Combine(Data, "StreamingAssets");

    public sealed record Run(int ExitCode, IReadOnlyList<string> Lines)
    {
        public string Text => string.Join("\n", Lines);

        /// <summary>Whether some line ends with "[level] " + <paramref name="message"/>.</summary>
        public bool Has(string message) => Lines.Any(l => l.EndsWith("] " + message, StringComparison.Ordinal));

        /// <summary>The index of the first line at or after <paramref name="from"/> that carries <paramref name="message"/>; -1 when none.</summary>
        public int IndexOf(string message, int from = 0)
        {
            for (int i = Math.Max(from, 0); i < Lines.Count; i++)
                if (Lines[i].EndsWith("] " + message, StringComparison.Ordinal)) return i;
            return -1;
        }

        /// <summary>Fails unless every message appears, each after the one before it.</summary>
        public void AssertInOrder(params string[] messages)
        {
            int at = -1;
            foreach (var message in messages)
            {
                int next = IndexOf(message, at + 1);
                Assert.True(next > at, "\"" + message + "\" is missing or out of order; the log was:\n" + Text);
                at = next;
            }
        }
    }

    /// <summary>
    /// Points the next runs at a game server on loopback that takes the connection and stays silent, so no
    /// network dialog covers the screen. Dispose it after the runs.
    /// </summary>
    public System.Net.Sockets.TcpListener UseSilentGameServer()
    {
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        Environment["GAMECLIENT_GAME_SERVER_HOST"] = "127.0.0.1";
        Environment["GAMECLIENT_GAME_SERVER_PORT"] = ((System.Net.IPEndPoint)server.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>Runs the player with the options after the content and data folders; the launch language comes from <paramref name="locale"/>.</summary>
    public Run Start(string locale, params string[] options)
    {
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        foreach (var arg in new[] { Repository.PlayerDll, "--content", Content, "--data", Data, "--log", Path.Combine(Root, "player.log") }.Concat(options))
            start.ArgumentList.Add(arg);
        start.Environment.Remove("LANGUAGE");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment["LC_ALL"] = locale;
        start.Environment["LANG"] = locale;
        foreach (var (name, value) in Environment) start.Environment[name] = value;

        try { File.Delete(Path.Combine(Root, "player.log")); } catch (IOException) { }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop within " + RunLimit + "; its output:\n" + output);
        }
        process.WaitForExit();
        string text;
        lock (output) text = output.ToString();
        return new Run(process.ExitCode, Ordered(Lines(text), LogFileLines()));
    }

    static List<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    List<string> LogFileLines()
    {
        var path = Path.Combine(Root, "player.log");
        try { return File.Exists(path) ? Lines(File.ReadAllText(path)) : []; }
        catch (IOException) { return []; }
    }

    // Standard output and standard error are read by two readers, so their lines interleave in no fixed
    // order; the log file has the player's own order. Its lines come first, in that order, then whatever
    // the process wrote that the log does not hold (runtime errors, lines from before the log opened).
    static List<string> Ordered(List<string> output, List<string> logFile)
    {
        if (logFile.Count == 0) return output;
        var logged = new HashSet<string>(logFile, StringComparer.Ordinal);
        return logFile.Concat(output.Where(l => !logged.Contains(l))).ToList();
    }

    static string DotnetHost => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The source tree and the player's build output for the configuration these tests were built in.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string PlayerDll { get; } = FindPlayer();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the source tree (GameRuntime.slnx) is not above " + AppContext.BaseDirectory);
    }

    // The tests live in build/bin/EndToEnd/<configuration>/<framework>/; the player beside them.
    static string FindPlayer()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var player = Path.Combine(Root, "build", "bin", "Player", configuration.Name, framework.Name, "Player.dll");
        if (!File.Exists(player)) throw new InvalidOperationException("the player is not built at " + player);
        return player;
    }
}

/// <summary>A test that needs a display; skipped, saying so, when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (./test starts Xvfb for window tests)";
    }
}
