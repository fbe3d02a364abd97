/*
 * Times the player's start-up by launching it as a child dotnet process and watching its
 * redirected output for the init.start line. Run finds the source tree and a built configuration,
 * builds the demo content into a temporary folder, warms up, then times the baseline program and
 * the player in turn. PrintPhases follows with separate traced runs, whose marks TraceRun collects
 * and ParseMark decodes. Output handlers run on other threads, so start times, marks and
 * completion events are shared with the waiting thread through interlocked calls, locks and wait
 * handles.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// Start-up time of the player, headless, on the demo content: from Process.Start until the output
/// shows that "init".start ran. Compared with a nearly empty .NET program started the same way
/// (ContentBuilder with no arguments: it prints its usage and exits). Reports figures; never fails on a time.
/// A few more runs with the player's start-up trace on (PLAYER_STARTUP_TRACE=1) show where the time goes:
/// the phases between known log lines, with the JIT time and methods compiled in each.
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    /// <summary>
    /// Only decides the yes or no in the report; missing it fails nothing.
    /// </summary>
    const double TargetMs = 300;
    const int TracedRuns = 5;
    /// <summary>
    /// Searched for anywhere in a line. It ends each timed run and is also the last phase's marker,
    /// so if the player's log wording changes, runs wait out RunLimit and report nothing.
    /// </summary>
    const string InitStartLine = "init.start: ";
    /// <summary>
    /// Bounds the wait for the init.start line only; the runs that wait for a program to exit have
    /// no limit.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    public static void Run()
    {
        string? root = FindRoot();
        if (root == null) { Console.WriteLine("startup: the source tree (GameRuntime.slnx) is not above " + AppContext.BaseDirectory); return; }
        // Both programs must exist in the same configuration, with Release tried first, so a
        // Release player is never compared with a Debug baseline.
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
            // The result is dropped: if the player cannot reach init.start, the first timed run
            // reports it.
            TimeToInitStart(player, content, Path.Combine(temp, "data-warm"), temp);

            var baseline = new List<double>();
            for (int i = 0; i < Runs; i++) baseline.Add(TimeToExit(builder, root));

            var startup = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                // Each run gets its own data folder, so none starts from files an earlier run left
                // behind.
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
            // Tracing happens in runs of its own, after the medians are settled, so its overhead
            // does not touch the figures above.
            PrintPhases(player, content, temp);
        }
        finally
        {
            // Clean-up is best effort: a file still held or protected leaves the folder behind
            // rather than hiding the results. The early returns inside the try pass through here
            // too.
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Phase names and the log line that ends each; the first phase ends when Main begins.</summary>
    static readonly (string Name, string EndsAt)[] Phases =
    {
        ("runtime start, to Main", "| main"),
        ("host: logs, back end, fonts", "fonts: "),
        ("client install, launch scene", "Launch: stage -6"),
        ("main scene: managers, Lua state + bindings", "OnRegister"),
        ("content facade init (game manager)", "GameManager Initialize OK!!!"),
        ("scripts: Main.lua to init.start", InitStartLine),
    };

    /// <summary>A trace line: milliseconds since Main, JIT milliseconds and methods so far, when the bench saw it.</summary>
    readonly record struct Mark(double SinceMain, double Jit, int Methods, double SeenAt);

    /// <summary>
    /// Turns cumulative marks into a duration per phase by subtracting neighbouring marks, so
    /// Phases must be listed in the order its lines appear. Marks at 40 ms and 95 ms after Main
    /// make the second phase 55 ms long.
    /// </summary>
    static void PrintPhases(string player, string content, string temp)
    {
        var runs = new List<Mark?[]>();
        for (int i = 0; i < TracedRuns; i++)
        {
            var marks = TraceRun(player, content, Path.Combine(temp, "data-trace-" + i), temp);
            if (marks != null) runs.Add(marks);
        }
        if (runs.Count == 0) { Console.WriteLine("  phases: no traced run reached init.start"); return; }
        Console.WriteLine($"  where the time goes (median of {runs.Count} traced runs; JIT = time compiling methods, all threads):");
        double total = 0, totalJit = 0;
        for (int p = 0; p < Phases.Length; p++)
        {
            var walls = new List<double>();
            var jits = new List<double>();
            var methods = new List<double>();
            foreach (var marks in runs)
            {
                // A mark missing from a run drops two phases for that run, its own and the one
                // that starts there. Medians of different phases can therefore rest on different
                // numbers of runs.
                if (marks[p] is not { } end) continue;
                if (p == 0)
                {
                    // Process start to Main: when the first line arrived, less how long after Main it was written.
                    walls.Add(end.SeenAt - end.SinceMain);
                    // The counters start with the process, so for the first phase their raw values
                    // are already the phase's share.
                    jits.Add(end.Jit);
                    methods.Add(end.Methods);
                    continue;
                }
                if (marks[p - 1] is not { } start) continue;
                walls.Add(end.SinceMain - start.SinceMain);
                // JIT time is summed over all threads, so it can exceed the phase's wall time.
                jits.Add(end.Jit - start.Jit);
                methods.Add(end.Methods - start.Methods);
            }
            if (walls.Count == 0) { Console.WriteLine($"    {Phases[p].Name,-44} (line not seen)"); continue; }
            double wall = BenchClock.Median(walls), jit = BenchClock.Median(jits);
            total += wall;
            totalJit += jit;
            Console.WriteLine($"    {Phases[p].Name,-44} {wall,7:0.0} ms   JIT {jit,6:0.0} ms, {BenchClock.Median(methods),5:0} methods");
        }
        // This adds up the phase medians, which need not equal the median of whole runs, and
        // phases whose line was not seen add nothing.
        Console.WriteLine($"    {"sum",-44} {total,7:0.0} ms   JIT {totalJit,6:0.0} ms");
    }

    /// <summary>The trace marks of one run, by phase (null where its line was not seen); null when init.start was not reached.</summary>
    static Mark?[]? TraceRun(string player, string content, string data, string workingDirectory)
    {
        Directory.CreateDirectory(data);
        var start = Info(workingDirectory, player, "--headless", "--frames", "200", "--content", content, "--data", data);
        // Switches on the trace lines that ParseMark reads; it is set for the child process only.
        start.Environment["PLAYER_STARTUP_TRACE"] = "1";
        using var process = new Process { StartInfo = start };
        // Filled by the output handlers, which can run at the same time for standard output and
        // standard error; hence the lock around each access.
        var marks = new Mark?[Phases.Length];
        var done = new ManualResetEventSlim();
        long startedAt = 0;
        DataReceivedEventHandler watch = (_, e) =>
        {
            // A null line signals the end of a stream. Lines after init.start are ignored, since
            // the phases end there.
            if (e.Data == null || done.IsSet) return;
            double seenAt = Stopwatch.GetElapsedTime(Interlocked.Read(ref startedAt)).TotalMilliseconds;
            if (ParseMark(e.Data, seenAt) is not { } mark) return;
            lock (marks)
            {
                // A line fills at most one phase, the first still empty one whose text it
                // contains, so a repeat of a phase's text does not move the mark already set for
                // it.
                for (int p = 0; p < Phases.Length; p++)
                    if (marks[p] == null && e.Data.Contains(Phases[p].EndsAt, StringComparison.Ordinal)) { marks[p] = mark; break; }
            }
            // Signalled only after the mark is stored, so the waiting thread finds the last phase
            // filled when it wakes.
            if (e.Data.Contains(InitStartLine, StringComparison.Ordinal)) done.Set();
        };
        process.OutputDataReceived += watch;
        process.ErrorDataReceived += watch;
        // Taken just before Process.Start, so the first phase includes the cost of launching the
        // process.
        Interlocked.Exchange(ref startedAt, Stopwatch.GetTimestamp());
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool found = done.Wait(RunLimit);
        // The player may still be working through its 200 frames, so it is killed with its
        // children. It can also exit between the check and the kill, and that exception is
        // ignored.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Without a timeout, this also waits until the redirected output has been read to its end,
        // so the handlers are finished before the marks are copied.
        process.WaitForExit();
        if (!found) return null;
        lock (marks) return (Mark?[])marks.Clone();
    }

    /// <summary>"startup-trace: 12.3 ms, jit 4.5 ms, 10 methods, 6 assemblies | ..." as a mark; null for other lines.</summary>
    static Mark? ParseMark(string line, double seenAt)
    {
        const string prefix = "startup-trace: ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // Only the text before the first bar is split at commas, so commas in the log message
        // after it do no harm. The example line yields "12.3 ms", "jit 4.5 ms", "10 methods" and
        // "6 assemblies", and the first three are used.
        var parts = line.Substring(prefix.Length).Split('|', 2)[0].Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < 3) return null;
        // Takes the first word that begins with a digit, so "jit 4.5 ms" gives 4.5. Parsing with
        // the invariant culture keeps the point as decimal separator on any machine. A part
        // without such a word becomes NaN, which rejects the whole line.
        static double Number(string part) => double.TryParse(part.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(c => char.IsDigit(c[0])),
            System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
        double sinceMain = Number(parts[0]), jit = Number(parts[1]), methods = Number(parts[2]);
        if (double.IsNaN(sinceMain) || double.IsNaN(jit) || double.IsNaN(methods)) return null;
        return new Mark(sinceMain, jit, (int)methods, seenAt);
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
                // The time is taken in the handler, so the delay in waking the waiting thread is
                // not measured. The exchange succeeds only while the value is 0, so if both
                // streams show the line, the first timestamp stays.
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
        // The empty handlers keep both pipes drained; a child that filled an unread pipe would
        // block and never exit.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        long startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
    }

    /// <summary>
    /// Collects both streams in order of arrival, so a failed content build can be shown with its
    /// messages. The lock is needed because the two handlers may append at the same time.
    /// </summary>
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
        // Redirection and per-process environment variables both require UseShellExecute to be
        // off. ArgumentList passes each argument whole, so paths with spaces need no quoting; the
        // dll must come first, as the host treats what follows as the program's own arguments.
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

    /// <summary>
    /// An empty variable counts as unset, and the plain name then leaves the search to the system
    /// path.
    /// </summary>
    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// The framework folder is fixed here, so it must change together with the projects' target
    /// framework, or Run will report them as not built.
    /// </summary>
    static string BinDll(string root, string project, string config) =>
        Path.Combine(root, "build", "bin", project, config, "net10.0", project + ".dll");

    /// <summary>
    /// The nearest ancestor holding the solution file wins; null when the bench runs outside the
    /// source tree.
    /// </summary>
    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return dir.FullName;
        return null;
    }
}
