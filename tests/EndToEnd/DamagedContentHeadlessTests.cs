/*
 * Damages the content of a player installation, runs the player without a window for 60 frames,
 * and reads its log. One test breaks the bundle manifest and expects a stop at step 10, the other
 * breaks the Lua bundles and expects a stop at step 11. In both the process must still run its
 * frames and exit normally.
 */
namespace EndToEnd;

/// <summary>The player started headless on damaged content: the start-up stops, says why, and the launch screen shows it.</summary>
public sealed class DamagedContentHeadlessTests : IDisposable
{
    readonly LaunchPlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    LaunchPlayer.Run Start() => m_player.Start("en_US.UTF-8", "--headless", "--frames", "60");

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void AManifestThatCannotBeReadStopsAtStepTenWithTheReloadDialog(string how)
    {
        var manifest = Path.Combine(m_player.Content, "StreamingAssets");
        // "missing" deletes the manifest; "garbage" keeps its first 48 bytes, so the file exists
        // but is cut short.
        if (how == "missing") File.Delete(manifest);
        else File.WriteAllBytes(manifest, File.ReadAllBytes(manifest)[..48]);

        var run = Start();

        // A stopped start-up is not a crash: the player runs on and exits with 0.
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("GameManager: start-up step 10", "LoadMainfest ab NULL error !",
            "GameManager: the content could not be read (bundle manifest or name map); the start-up stops at step 10",
            "launch dialog: Failed to connect to the network, please check and try again", "player: stopped after 60 frames");
        Assert.False(run.Has("GameManager: start-up step 11"), run.Text);
        // Lines of a .NET stack trace begin with "   at ", so this shows that no exception trace
        // was logged.
        Assert.DoesNotContain(run.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedLuaBundleStopsAtStepElevenAndShowsIt()
    {
        var bundles = Directory.GetFiles(Path.Combine(m_player.Content, "lua64"), "*.bundra", SearchOption.AllDirectories);
        // Without a bundle the loop would damage nothing and the run would prove nothing.
        Assert.NotEmpty(bundles);
        foreach (var bundle in bundles) File.WriteAllBytes(bundle, File.ReadAllBytes(bundle)[..48]);

        var run = Start();

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("GameManager: start-up step 11", "GameManager Initialize OK!!!",
            "GameManager: the scripts did not start; the start-up stops at step 11", "player: stopped after 60 frames");
        // Together with the ordered lines above, this shows that step 11 was reached and step 12
        // was not.
        Assert.False(run.Has("GameManager: start-up step 12"), run.Text);
        Assert.DoesNotContain(run.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }
}
