using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// DevServices as its own process, as ./play runs it, serving a published content folder on free
/// ports; the content server's host, its development authority's certificate and the game server's
/// port are read from the lines it prints. Stopped and waited for on dispose.
/// </summary>
public sealed partial class ContentServerProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _output = new();

    public ContentServerProcess(string publishedFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServices.dll"));
        // Every port free: a fixed one clashes with any other DevServices running on the machine at the time.
        foreach (var a in new[] { "--content", publishedFolder, "--http-port", "0", "--login-port", "0", "--check-port", "0", "--secure-port", "0", "--game-port", "0", "--notice-seconds", "0" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("DevServices did not start");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { ready.TrySetException(new InvalidOperationException("DevServices ended: " + Output)); return; }
            lock (_output) _output.Add(e.Data);
            if (ContentLine().Match(e.Data) is { Success: true } content) ContentHost = content.Groups[1].Value;
            if (CaLine().Match(e.Data) is { Success: true } ca) CaFile = ca.Groups[1].Value.Trim();
            if (GameLine().Match(e.Data) is { Success: true } game)
            {
                GamePort = int.Parse(game.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                ready.TrySetResult();
            }
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("DevServices printed no game port: " + Output);
        if (ContentHost.Length == 0 || CaFile.Length == 0) throw new InvalidOperationException("DevServices printed no content server: " + Output);
    }

    /// <summary>"127.0.0.1:PORT", as the client's host list names it.</summary>
    public string ContentHost { get; private set; } = "";
    public string CaFile { get; private set; } = "";
    public int GamePort { get; private set; }

    public string Output { get { lock (_output) return string.Join("\n", _output); } }

    [GeneratedRegex(@"content server on https://(127\.0\.0\.1:\d+)/")]
    private static partial Regex ContentLine();

    [GeneratedRegex(@"content server root certificate (.+)$")]
    private static partial Regex CaLine();

    [GeneratedRegex(@"game server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex GameLine();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
