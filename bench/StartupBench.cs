using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start-up time of the player, headless, on the demo content: from Process.Start until the output
/// shows that "init".start ran. Compared with a nearly empty .NET program started the same way
/// (ContentBuilder with no arguments: it prints its usage and exits). Reports figures; never fails on a time.
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    const double TargetMs = 1000;
    const string InitStartLine = "init.start: ";
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    public static void Run()
    {
        string? root = FindRoot();
        if (root == null) { Console.WriteLine("startup: the source tree (GameRuntime.slnx) is not above " + AppContext.BaseDirectory); return; }
        string? config = new[] { "Release", "Debug" }.FirstOrDefault(c => File.Exists(BinDll(root, "Player", c)) && File.Exists(BinDll(root, "ContentBuilder", c)));
        if (config == null) { Console.WriteLine("startup: the player and the content builder are not built under build/bin; run dotnet build GameRuntime.slnx -c Release first"); return; }
        string player = BinDll(root, "Player", config);
        string builder = BinDll(root, "ContentBuilder", config);

        string temp = Directory.CreateTempSubdirectory("startup-bench-").FullName;
        try
        {
            string content = Path.Combine(temp, "content");
            if (!Directory.Exists(content) || !Directory.EnumerateFileSystemEntries(content).Any())
            {
                var (code, output) = RunToExit(builder, root, "--source", Path.Combine(root, "demo"), "--out", content);
                if (code != 0) { Console.WriteLine("startup: the demo content did not build (exit " + code + "):\n" + output); return; }
            }

            // One untimed run of each warms the disk cache, so the first timed run is not an outlier.
            TimeToExit(builder, root);
            TimeToInitStart(player, content, Path.Combine(temp, "data-warm"), temp);

            var baseline = new List<double>();
            for (int i = 0; i < Runs; i++) baseline.Add(TimeToExit(builder, root));

            var startup = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                double? ms = TimeToInitStart(player, content, Path.Combine(temp, "data-" + i), temp);
                if (ms == null) { Console.WriteLine($"startup: run {i + 1}: the player did not report init.start within {RunLimit.TotalSeconds:0} s"); return; }
                startup.Add(ms.Value);
            }

            double player50 = BenchClock.Median(startup);
            double empty50 = BenchClock.Median(baseline);
            Console.WriteLine($"startup ({config}, {Runs} runs each, headless, demo content)");
            Console.WriteLine($"  player to init.start: median {player50:0.0} ms (min {startup.Min():0.0}, max {startup.Max():0.0})");
            Console.WriteLine($"  empty .NET program:   median {empty50:0.0} ms (min {baseline.Min():0.0}, max {baseline.Max():0.0})");
            Console.WriteLine($"  ratio player / empty: {player50 / empty50:0.00}x");
            Console.WriteLine($"  under the {TargetMs:0} ms target: {(player50 < TargetMs ? "yes" : "no")}");
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Milliseconds from Process.Start until a line shows init.start ran; null when none did in time. The player is killed after.</summary>
    static double? TimeToInitStart(string player, string content, string data, string workingDirectory)
    {
        Directory.CreateDirectory(data);
        var start = Info(workingDirectory, player, "--headless", "--frames", "200", "--content", content, "--data", data);
        using var process = new Process { StartInfo = start };
        var seen = new ManualResetEventSlim();
        long startedAt = 0, seenAt = 0;
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(InitStartLine, StringComparison.Ordinal) && !seen.IsSet)
            {
                Interlocked.CompareExchange(ref seenAt, Stopwatch.GetTimestamp(), 0);
                seen.Set();
            }
        };
        process.OutputDataReceived += watch;
        process.ErrorDataReceived += watch;
        startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool found = seen.Wait(RunLimit);
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
        if (!found) return null;
        return Stopwatch.GetElapsedTime(startedAt, Interlocked.Read(ref seenAt)).TotalMilliseconds;
    }

    /// <summary>Milliseconds from Process.Start until the program exits on its own.</summary>
    static double TimeToExit(string dll, string workingDirectory)
    {
        var start = Info(workingDirectory, dll);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        long startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
    }

    static (int Code, string Output) RunToExit(string dll, string workingDirectory, params string[] args)
    {
        using var process = new Process { StartInfo = Info(workingDirectory, dll, args) };
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    static ProcessStartInfo Info(string workingDirectory, string dll, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static string BinDll(string root, string project, string config) =>
        Path.Combine(root, "build", "bin", project, config, "net10.0", project + ".dll");

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return dir.FullName;
        return null;
    }
}
