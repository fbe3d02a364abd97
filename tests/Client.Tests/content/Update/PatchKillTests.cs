/*
 * Builds a patch of 51 file changes, then runs a separate runner process on it and kills that
 * process at random lines. The runs share one content root, temp folder and package, so each
 * starts from what the one before left behind. RunOnce starts the runner, watches its standard
 * output and answers "killed" or the last line printed. The old dictionary is what lies on disk
 * before the first run; target is what must be there, and nothing else, after the last.
 */
using System.Diagnostics;
using System.Reflection;
using TestSupport;

namespace Client.Tests.Content.Update;

/// <summary>
/// Kills a real process that is applying a patch package, at random manifest lines, then starts it
/// again as the next launch would (same content root, same package), and checks that the content
/// root ends up as the target content byte for byte, with nothing half-written left beside it.
/// </summary>
public sealed class PatchKillTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    string Root(string name) => Path.Combine(_folder.Path, name) + "/";

    static byte[] Content(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_step_killed_at_random_lines_converges_to_the_target_content_on_the_next_starts()
    {
        // A new seed on each run varies contents and kill lines; the messages that print it let
        // the same ones be drawn again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var old = new Dictionary<string, byte[]>();
        var target = new Dictionary<string, byte[]>();
        var package = new PatchPackageKit();
        for (int i = 0; i < 24; i++)
        {
            var before = Content(random, 4000 + random.Next(4000));
            var after = (byte[])before.Clone();
            // The changed stretch always fits: it starts at 2999 at the latest and ends by 3199,
            // while the shortest file has 4000 bytes.
            random.NextBytes(after.AsSpan(random.Next(3000), 200));
            old[$"b/mod{i}.bundra"] = before;
            target[$"b/mod{i}.bundra"] = after;
            package.Mod($"b/mod{i}.bundra", before, after);
        }
        for (int i = 0; i < 16; i++)
        {
            var bytes = Content(random, 1000 + random.Next(3000));
            target[$"new/n{i}.bundra"] = bytes;
            package.Line($"new|new/n{i}.bundra|").Entry($"new/n{i}.bundra", bytes);
        }
        for (int i = 0; i < 10; i++)
        {
            // These go into old but not into target, so one that survives the patch fails the key
            // comparison at the end.
            old[$"gone/d{i}.bundra"] = Content(random, 500);
            package.Del($"gone/d{i}.bundra");
        }
        old["version.txt"] = "1"u8.ToArray();
        target["version.txt"] = "2"u8.ToArray();
        // Listed first on purpose: it must still be replaced last.
        var withVersion = new PatchPackageKit().Line("new|version.txt|").Entry("version.txt", target["version.txt"]);
        package = Merge(withVersion, package);

        var content = Root("content");
        foreach (var (rel, bytes) in old) Write(content, rel, bytes);
        var packagePath = Path.Combine(_folder.Path, "download", "1-2.zip");
        package.Save(packagePath);

        int kills = 0;
        for (int run = 0; run < 12; run++)
        {
            bool kill = run < 4;
            // Runs 0 to 3 draw a kill line from 0 to 51; if that line is never reported, the run
            // finishes normally and the loop goes on. Run 4 gets -1, cannot be killed, and leaves
            // the loop once its outcome is accepted.
            var outcome = RunOnce(content, packagePath, kill ? random.Next(0, 52) : -1);
            string context = $"seed {seed}, run {run}";
            if (outcome == "killed") { kills++; continue; }
            Assert.True(outcome is "done" or "converged", $"the runner ended with \"{outcome}\" ({context})");
            if (!kill) break;
        }
        Assert.True(kills > 0, $"no run was killed, so the test proved nothing (seed {seed})");

        // Lists the whole content root, so a leftover file shows up as an extra key. Separators
        // become slashes to match the dictionary keys.
        var found = Directory.GetFiles(content, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(content, p).Replace('\\', '/'), File.ReadAllBytes);
        Assert.Equal(target.Keys.Order(), found.Keys.Order());
        foreach (var (rel, bytes) in target) Assert.True(bytes.AsSpan().SequenceEqual(found[rel]), $"{rel} differs (seed {seed})");
    }

    static PatchPackageKit Merge(PatchPackageKit first, PatchPackageKit rest)
    {
        // The kit writes lines and entries in order; a second kit's content goes after the first's.
        first.Append(rest);
        return first;
    }

    static void Write(string root, string rel, byte[] bytes)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs the runner; kills it as soon as it reports line <paramref name="killAt"/> (never when negative).</summary>
    string RunOnce(string content, string packagePath, int killAt)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { RunnerPath(), content, Root("packaged"), Root("temp"), packagePath, "2", "15" }) start.ArgumentList.Add(arg);
        using var process = new Process { StartInfo = start };
        var last = "";
        var gate = new object();
        var killed = false;
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Output events arrive on other threads than the waiting test, so last and killed are
            // shared under the gate.
            lock (gate)
            {
                last = e.Data;
                if (killAt >= 0 && e.Data == "line " + killAt && !killed)
                {
                    // Set before Kill, so lines still in the pipe may change last but not the
                    // answer.
                    killed = true;
                    try { process.Kill(); } catch (InvalidOperationException) { }
                }
            }
        };
        // Standard error is drained as well, because a full pipe would block the runner.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(process.WaitForExit(120_000), "the runner hung: " + errors);
        // The timed wait can return before the last output events are handled; this one waits for
        // them too, so last really is the final line.
        process.WaitForExit();
        lock (gate) return killed ? "killed" : last;
    }

    static string RunnerPath()
    {
        var path = typeof(PatchKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PatchRunnerPath").Value!;
        Assert.True(File.Exists(path), "the runner is not built: " + path);
        return path;
    }
}
