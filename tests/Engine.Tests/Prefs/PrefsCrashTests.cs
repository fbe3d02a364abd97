using System.Diagnostics;
using System.Reflection;
using Engine.Prefs;
using Engine.Tests.App;

namespace Engine.Tests.Prefs;

/// <summary>
/// Kills a real process that is saving a large store over and over, and checks that the file always
/// holds one complete save: the last one reported, or the one just after it when the kill landed
/// between its rename and its report. Half the kills land anywhere in the cycle; the other half are
/// aimed into the write itself (while the temporary file is being filled), which is where a store
/// that overwrote its file in place would lose data.
/// </summary>
[Collection(PlatformCollection.Name)]
public class PrefsCrashTests
{
    const int KeyCount = 50_000;
    const int Rounds = 8;

    [Fact]
    public void A_store_killed_mid_write_keeps_the_last_completed_save()
    {
        using var scope = new PlatformScope();
        var file = Path.Combine(scope.DataFolder, Engine.Prefs.Prefs.FileName);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int verified = 0, killedMidWrite = 0, retries = 0;

        for (int round = 0; round < Rounds + retries; round++)
        {
            bool aimed = round % 2 == 1 || round >= Rounds;
            var run = RunAndKill(file, random, aimed);
            string context = $"seed {seed}, round {round}, last reported save {run.LastSaved}";
            Assert.True(run.Loaded == verified, $"the writer loaded generation {run.Loaded}, expected {verified} ({context})");
            Assert.True(run.LastSaved > verified, $"the writer never saved ({context})");
            bool midWrite = File.Exists(TemporaryFile(file, run.ProcessId));
            if (midWrite) killedMidWrite++;
            // A busy machine can delay an aimed kill past the rename; aim again rather than fail.
            if (aimed && !midWrite && retries < 6) retries++;

            var store = new PreferenceStore(file);
            int generation = store.GetInt("generation", -1);
            Assert.True(generation == run.LastSaved || generation == run.LastSaved + 1, $"found generation {generation} ({context})");
            Assert.Equal(KeyCount + 1, store.Count);
            for (int k = 0; k < KeyCount; k++)
            {
                bool whole = (k % 3) switch
                {
                    0 => store.GetInt("key" + k, -1) == generation,
                    1 => store.GetFloat("key" + k, -1f) == generation + 0.5f,
                    _ => store.GetString("key" + k) == $"g{generation}-{k}-ข้อความ",
                };
                Assert.True(whole, $"key{k} is not from generation {generation} ({context})");
            }
            Assert.Empty(Directory.GetFiles(scope.DataFolder, "*.corrupt*"));
            Assert.False(scope.Logged("damaged", Engine.Logging.LogLevel.Error), context);
            verified = generation;
        }
        Console.WriteLine($"prefs crash test: {killedMidWrite} of {Rounds + retries} kills left a half-written file behind (seed {seed})");
        Assert.True(killedMidWrite > 0, $"no kill landed inside a write, so the test proved nothing (seed {seed})");
    }

    sealed record Run(int ProcessId, int Loaded, int LastSaved);

    static string TemporaryFile(string file, int processId) => $"{file}.{processId}{AtomicFile.TemporarySuffix}";

    /// <summary>Starts the writer, lets it finish two saves, then kills it.</summary>
    static Run RunAndKill(string file, Random random, bool aimAtWrite)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterPath());
        start.ArgumentList.Add(Path.GetDirectoryName(file)!);
        start.ArgumentList.Add(KeyCount.ToString());

        var gate = new object();
        int loaded = -1, lastSaved = 0, saves = 0;
        long lastSavedAt = 0, cycleMs = 1;
        var twoSaves = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Split(' ') is not [var what, var number] || !int.TryParse(number, out int n)) return;
            lock (gate)
            {
                if (what == "loaded") loaded = n;
                if (what != "saved") return;
                lastSaved = n;
                long now = clock.ElapsedMilliseconds;
                if (lastSavedAt > 0) cycleMs = Math.Max(1, now - lastSavedAt);
                lastSavedAt = now;
                if (++saves >= 2) twoSaves.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        try
        {
            bool saved = false;
            for (var waited = Stopwatch.StartNew(); !saved && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120);)
                saved = twoSaves.Wait(50);
            Assert.True(saved, "the writer did not save twice: " + errors);

            if (aimAtWrite)
            {
                // Writing 50,000 entries takes tens of milliseconds; a kill a few milliseconds after the
                // temporary file appears lands inside that write.
                var temp = TemporaryFile(file, process.Id);
                var waited = Stopwatch.StartNew();
                while (!File.Exists(temp) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.SpinWait(20);
                var delay = Stopwatch.StartNew();
                long delayTicks = (long)(random.NextDouble() * 0.004 * Stopwatch.Frequency);
                while (delay.ElapsedTicks < delayTicks) Thread.SpinWait(20);
            }
            else
            {
                long cycle;
                lock (gate) cycle = cycleMs;
                Thread.Sleep(random.Next(0, (int)Math.Min(cycle * 3, 2_000)));
            }
        }
        finally
        {
            // Not the whole tree: collecting it walks every process and takes longer than a write.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        lock (gate) return new Run(process.Id, loaded, lastSaved);
    }

    static string WriterPath()
    {
        var path = typeof(PrefsCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "PrefsWriterPath").Value!;
        Assert.True(File.Exists(path), "the writer fixture is not built at " + path);
        return Path.GetFullPath(path);
    }
}
