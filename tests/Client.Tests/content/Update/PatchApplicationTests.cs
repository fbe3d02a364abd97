/*
 * Runs single patch packages through `PatchApplication` against real files in a temporary folder.
 * `Run` saves a package built by `PatchPackageKit`, starts `ApplyPackage` as a coroutine on
 * `PatchStepRunner` and pumps frames until the step has completed or failed. The tests then
 * compare the content root, the packaged root, the runner's progress and dialog counts, and the
 * log. The desktop activity that unpacks is static state, so the constructor installs it before a
 * step starts and `Dispose` replaces it. The last test calls the manifest parser directly.
 */
using AppCore;
using Client.Tests.Common;
using Engine.Logging;
using ScriptApi;
using TestSupport;

namespace Client.Tests.Content.Update;

/// <summary>
/// One patch step against real files: a package is unpacked by the desktop activity on its worker,
/// its manifest is applied one line per frame, and the content root ends up as the package says, or,
/// for a package that cannot be applied, untouched past the failing line with the failure dialog up.
/// </summary>
public sealed class PatchApplicationTests : EngineWorldTest
{
    readonly TempFolder _folder = new();
    readonly PatchStepRunner _runner;

    public PatchApplicationTests()
    {
        AndroidPlugins.Activity = new DesktopPluginsActivity(() => Engine.Zip.ZipLimits.Default);
        _runner = PatchStepRunner.Create();
        Directory.CreateDirectory(ContentRoot);
        Directory.CreateDirectory(Packaged);
    }

    public override void Dispose()
    {
        // The world is shut down before the activity is replaced and the folder deleted, so the
        // files outlive the engine objects that work on them.
        base.Dispose();
        AndroidPlugins.Activity = new DesktopPluginsActivity();
        _folder.Dispose();
    }

    /// <summary>
    /// The trailing slash is part of the value handed to `PatchApplication` as its root.
    /// </summary>
    string ContentRoot => Path.Combine(_folder.Path, "content") + "/";
    string Packaged => Path.Combine(_folder.Path, "packaged") + "/";
    string Temp => Path.Combine(_folder.Path, "temp");
    string PackagePath => Path.Combine(_folder.Path, "download", "1-2.zip");

    string Content(string rel) => Path.Combine(ContentRoot, rel);

    /// <summary>
    /// Writes below the content root unless another root is given, and creates missing parent
    /// folders first.
    /// </summary>
    void Put(string rel, string text, string? root = null)
    {
        var path = Path.Combine(root ?? ContentRoot, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs the step until it completes or fails; answers the frames each line took.</summary>
    PatchApplication Run(PatchPackageKit package)
    {
        package.Save(PackagePath);
        var application = new PatchApplication(_runner) { ContentRoot = ContentRoot, PackagedRoot = Packaged, TempRoot = Temp };
        // The listener must be set before the coroutine starts, so that the unpack result has
        // somewhere to go.
        _runner.Listener = application;
        _runner.StartCoroutine(application.ApplyPackage(PackagePath));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!application.Completed && !application.Failed)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the step did not end");
            Frame();
            // The unpacking runs on a worker thread; the short sleep gives it time between frames.
            Thread.Sleep(1);
        }
        return application;
    }

    [Fact]
    public void New_mod_up_to_date_and_del_set_the_progress_per_line_and_clean_up()
    {
        // This file already has the content the mod line asks for. No delta is packed for it, so
        // the step can only succeed by skipping the line on its MD5, which is given in upper case
        // to show that case does not matter.
        Put("same.bundra", "already new");
        Put("old.bundra", "going away");
        var application = Run(new PatchPackageKit()
            .New("dir/added.bundra", "added")
            .Line("mod|same.bundra|" + PatchPackageKit.Md5(PatchPackageKit.Bytes("already new")).ToUpperInvariant())
            .Del("old.bundra"));

        Assert.True(application.Completed, application.FailureReason);
        // Three manifest lines give a start value of 0 and then one step of a third per line.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, _runner.Progress);
        Assert.Equal("added", File.ReadAllText(Content("dir/added.bundra")));
        Assert.Equal("already new", File.ReadAllText(Content("same.bundra")));
        Assert.False(File.Exists(Content("old.bundra")));
        Assert.True(Logged.Contains("跳过已更新文件", LogLevel.Warning));
        Assert.False(File.Exists(PackagePath));
        // The temporary folder itself must remain, since listing a missing folder would throw;
        // only its contents are gone.
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
        Assert.Equal(0, _runner.FailureDialogs);
    }

    [Fact]
    public void Backslashes_padded_fields_empty_lines_and_packaged_bases_apply_like_plain_lines()
    {
        var oldIcon = PatchPackageKit.Bytes(string.Concat(Enumerable.Repeat("icon pixels ", 200)));
        var newIcon = PatchPackageKit.Bytes(string.Concat(Enumerable.Repeat("icon pixels ", 100)) + "CHANGED" + string.Concat(Enumerable.Repeat("icon pixels ", 100)));
        // The base exists only in the packaged root, so the mod line has to fall back to it and
        // write its result into the content root.
        File.WriteAllBytes(Path.Combine(Packaged, "icons.bundra"), oldIcon);
        var mod = new PatchPackageKit().Mod("icons.bundra", oldIcon, newIcon);
        // The blank line must not end or fail the step. The padded line must lose its blanks and
        // turn its backslash into a slash to match the entry `ui/panel.bundra`.
        var application = Run(mod
            .Line("")
            .Line("  new  |  ui\\panel.bundra  |  ")
            .Entry("ui/panel.bundra", PatchPackageKit.Bytes("panel")));

        Assert.True(application.Completed, application.FailureReason);
        Assert.Equal(newIcon, File.ReadAllBytes(Content("icons.bundra")));
        Assert.Equal(oldIcon, File.ReadAllBytes(Path.Combine(Packaged, "icons.bundra")));
        Assert.Equal("panel", File.ReadAllText(Content("ui/panel.bundra")));
        // The result is built under a suffixed name, and no such working file may stay behind.
        Assert.Empty(Directory.GetFiles(ContentRoot, "*" + PatchApplication.PatchingSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Pairs a manifest line with a piece of the failure reason it must produce. In `a/../../b` the
    /// first ".." only cancels `a`; the second one leaves the root.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "new|../escape.bundra|", "\"..\" part" },
        { "del|../../victim.txt|", "\"..\" part" },
        { "mod|/etc/passwd|0123456789abcdef0123456789abcdef", "absolute" },
        { "new|C:\\escape.bundra|", "drive" },
        { "mod|a/../../b|0123456789abcdef0123456789abcdef", "\"..\" part" },
        { "copy|kept.bundra|", "unknown operation \"copy\"" },
        { "mod|kept.bundra|", "no 32-digit MD5" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_package_with_a_refused_line_changes_nothing_and_shows_the_failure_dialog(string line, string reason)
    {
        Put("kept.bundra", "kept");
        // Placed beside the content root, where a climbing path would reach it.
        Put("victim.txt", "victim", _folder.Path);
        // The valid line comes first on purpose: if `first.bundra` is missing afterwards, the
        // manifest was checked as a whole before a line was applied.
        var application = Run(new PatchPackageKit().New("first.bundra", "first").Line(line));

        Assert.True(application.Failed);
        Assert.Contains(reason, application.FailureReason);
        Assert.Equal(1, _runner.FailureDialogs);
        Assert.False(File.Exists(Content("first.bundra")), "a line before the refused one was applied");
        Assert.Equal("kept", File.ReadAllText(Content("kept.bundra")));
        Assert.True(File.Exists(Path.Combine(_folder.Path, "victim.txt")));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "escape.bundra")));
        // A few more frames show that the failed state holds and the step does not go on by
        // itself.
        Frames(3);
        Assert.True(application.Failed, "the step must wait for the player");
    }

    [Fact]
    public void A_delta_path_that_leaves_the_package_is_refused()
    {
        // The delta is looked for at the line's path plus ".delta"; a path that is fine for the
        // content root cannot be made to reach outside the unpack folder either.
        Put("kept.bundra", "kept");
        // The first ".." cancels `kept.bundra` and the second climbs above the root, so the path
        // is refused although it begins with an existing file.
        var application = Run(new PatchPackageKit().Line("mod|kept.bundra/../../x|0123456789abcdef0123456789abcdef"));
        Assert.True(application.Failed);
        Assert.Equal("kept", File.ReadAllText(Content("kept.bundra")));
    }

    [Theory]
    [InlineData("header")]
    [InlineData("version 2")]
    [InlineData("MD5")]
    [InlineData("no end of header")]
    [InlineData("copy out of range")]
    [InlineData("hash mismatch")]
    public void A_corrupt_delta_fails_the_step_and_leaves_the_base_byte_identical(string damage)
    {
        var oldBytes = PatchPackageKit.Bytes(string.Concat(Enumerable.Repeat("base content ", 100)));
        File.WriteAllBytes(Content("file.bundra"), oldBytes);
        // Starts from a valid delta and damages one spot per case, so the failure comes from that
        // damage alone.
        var good = new MemoryStream();
        Engine.Delta.DeltaEncoder.Encode(oldBytes, PatchPackageKit.Bytes("new content"), good);
        var delta = good.ToArray();
        // Adds up to 39, the index of the byte that the "no end of header" case overwrites.
        int headerEnd = 9 + 1 + 5 + 4 + 20;
        switch (damage)
        {
            case "header": delta[0] = (byte)'X'; break;
            case "version 2": delta[9] = 2; break;
            case "MD5": "MD5\0"u8.CopyTo(delta.AsSpan(11)); break;
            case "no end of header": delta[headerEnd] = (byte)'<'; break;
            // The base has 13 × 100 = 1300 bytes. A copy of 5 bytes from offset 1298 would end at
            // 1303, past its end.
            case "copy out of range": delta = [.. delta, 0x60, .. BitConverter.GetBytes((long)oldBytes.Length - 2), .. BitConverter.GetBytes(5L)]; break;
            // Flipping all bits of the last byte guarantees a changed value, whatever it was.
            case "hash mismatch": delta[^1] ^= 0xFF; break;
        }
        var application = Run(new PatchPackageKit()
            .Line("mod|file.bundra|" + PatchPackageKit.Md5(PatchPackageKit.Bytes("new content")))
            .Entry("file.bundra.delta", delta));

        Assert.True(application.Failed);
        Assert.Equal(1, _runner.FailureDialogs);
        Assert.Equal(oldBytes, File.ReadAllBytes(Content("file.bundra")));
        // The half-built output must be removed too, not just kept away from the base.
        Assert.False(File.Exists(Content("file.bundra" + PatchApplication.PatchingSuffix)));
        Assert.True(Logged.Contains("error patch fileName: mod|file.bundra|", LogLevel.Error));
    }

    [Fact]
    public void A_mod_whose_base_exists_nowhere_fails_the_step()
    {
        var application = Run(new PatchPackageKit().Mod("missing.bundra", PatchPackageKit.Bytes("a"), PatchPackageKit.Bytes("b")));
        Assert.True(application.Failed);
        Assert.Contains("neither in the content root nor in the packaged content", application.FailureReason);
        Assert.False(File.Exists(Content("missing.bundra")));
    }

    [Fact]
    public void A_package_that_cannot_be_unpacked_fails_with_the_cause_logged()
    {
        // This test writes the broken archive itself instead of using `Run`, so it has to create
        // the download folder first.
        Directory.CreateDirectory(Path.GetDirectoryName(PackagePath)!);
        var application = new PatchApplication(_runner) { ContentRoot = ContentRoot, PackagedRoot = Packaged, TempRoot = Temp };
        _runner.Listener = application;
        File.WriteAllText(PackagePath, "this is not a zip");
        _runner.StartCoroutine(application.ApplyPackage(PackagePath));
        // Bounded by 2000 frames; if the step never fails, the loop ends and the assertion below
        // reports it.
        for (int i = 0; i < 2000 && !application.Failed; i++) { Frame(); Thread.Sleep(1); }
        Assert.True(application.Failed);
        Assert.True(Logged.Contains("the archive cannot be read (InvalidDataException", LogLevel.Error));
    }

    [Fact]
    public void The_version_file_is_replaced_after_every_other_line()
    {
        // The blank line stays as a null entry and so keeps its place, while `version.txt` moves
        // from first to last. A step that fails on an earlier line therefore has not yet written
        // the new version.
        var lines = PatchManifest.Parse("new|version.txt|\nnew|a|\nmod|b|0123456789abcdef0123456789abcdef\n\ndel|c|\n", out var error)!;
        Assert.Equal("", error);
        Assert.Equal(new[] { "a", "b", null, "c", "version.txt" }, lines.Select(l => l?.Path));
    }
}
