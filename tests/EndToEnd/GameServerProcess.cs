/*
 * Starts DevServices as a child process and blocks in the constructor until the game server's port
 * has been read from its output, so a finished object can be connected to at once. Output arrives
 * on other threads and is gathered in one list under a lock, which the tests read to see what the
 * server reported. Dispose kills the process and removes its temporary content folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// DevServices run as its own process, as ./play runs it, on free ports; the game server's port
/// is read from the line it prints. Stopped and waited for on dispose.
/// </summary>
public sealed partial class GameServerProcess : IDisposable
{
    readonly Process _process;
    readonly string _content;
    readonly List<string> _output = new();

    public GameServerProcess(params string[] extraArgs)
    {
        _content = Path.Combine(Path.GetTempPath(), "e2e-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_content);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServices.dll"));
        // Port 0 lets the system pick a free port, so runs do not collide. The caller's arguments
        // follow the defaults.
        foreach (var a in new[] { "--content", _content, "--http-port", "0", "--login-port", "0", "--check-port", "0", "--secure-port", "0", "--game-port", "0" }.Concat(extraArgs)) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("DevServices did not start");
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Before a port was seen it fails the wait below at
            // once instead of after 60 seconds; afterwards the task is already complete and the
            // call changes nothing.
            if (e.Data == null) { ready.TrySetException(new InvalidOperationException("DevServices ended: " + Output)); return; }
            lock (_output) _output.Add(e.Data);
            var match = GamePortLine().Match(e.Data);
            if (match.Success) ready.TrySetResult(int.Parse(match.Groups[1].Value));
        };
        // Error output is read as well, since a child blocks once a redirected pipe that nobody
        // reads is full.
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("DevServices printed no game port: " + Output);
        GamePort = ready.Task.Result;
    }

    public int GamePort { get; }

    public string Output { get { lock (_output) return string.Join("\n", _output); } }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until a printed line contains the text.</summary>
    public bool WaitForOutput(string fragment, int timeoutMs = 5000)
    {
        // Looks through everything printed so far, so a line from before the call counts too. A
        // timeout gives false, not an exception.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (Output.Contains(fragment)) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [GeneratedRegex(@"game server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex GamePortLine();

    public void Dispose()
    {
        try
        {
            // On a second Dispose this throws InvalidOperationException, because the process
            // object is already released; the catch below lets the call go on. The folder delete
            // then fails with an IOException, which is also caught, so disposing twice is
            // harmless.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }
}
