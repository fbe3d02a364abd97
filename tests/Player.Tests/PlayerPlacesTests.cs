/*
 * Checks places in two ways: directly, by parsing options and calling CheckPlaces, and end to end,
 * by starting the player as a child process and reading its exit code and output. Both work in a
 * temporary root that holds one file, "a-file", and one folder, "a-folder", made afresh for each
 * test case and deleted afterwards.
 */
using System.Diagnostics;
using Player;

namespace Player.Tests;

/// <summary>Options that name places the player cannot use end with one line and exit code 2.</summary>
public sealed class PlayerPlacesTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("player-places-").FullName;

    public PlayerPlacesTests()
    {
        File.WriteAllText(Path.Combine(_root, "a-file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_root, "a-folder"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string At(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// The {0} in each expected text is filled with the full path. "a-file/sub" cannot be created
    /// because its parent is a file.
    /// </summary>
    [Theory]
    [InlineData("--data", "a-file", "--data '{0}' is a file, not a folder")]
    [InlineData("--data", "a-file/sub", "--data '{0}' cannot be made into a folder")]
    [InlineData("--content", "a-file", "--content '{0}' is a file, not a folder")]
    [InlineData("--log", "a-folder", "--log '{0}' is a folder, not a file")]
    [InlineData("--log", "missing/player.log", "--log '{0}' cannot be written")]
    [InlineData("--log", "a-file/player.log", "--log '{0}' cannot be written")]
    [InlineData("--screenshot", "a-folder", "--screenshot '{0}' is a folder, not a file")]
    public void An_unusable_place_is_named(string option, string relative, string expected)
    {
        var o = PlayerOptions.Parse([option, At(relative)], out _)!;
        Assert.False(o.CheckPlaces(out var error));
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith(string.Format(expected, At(relative)), error);
    }

    [Fact]
    public void Usable_places_pass_and_the_data_root_is_made()
    {
        var o = PlayerOptions.Parse(["--data", At("new/data"), "--content", At("a-folder"), "--log", At("a-folder/player.log"), "--screenshot", At("shot.png")], out _)!;
        Assert.True(o.CheckPlaces(out var error), error);
        Assert.True(Directory.Exists(At("new/data")));
        // With no places named there is nothing to refuse, so the defaults pass too.
        Assert.True(PlayerOptions.Parse([], out _)!.CheckPlaces(out _));
    }

    [Fact]
    public async Task The_player_given_a_file_as_its_data_folder_says_so_and_exits_with_2()
    {
        // Prefers the dotnet host named by the environment, so the child runs on the same one, and
        // otherwise looks for "dotnet" on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        foreach (var arg in new[] { typeof(PlayerOptions).Assembly.Location, "--headless", "--frames", "1", "--data", At("a-file") })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited, since a child that fills an unread pipe
        // would block and never end.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Equal("player: --data '" + At("a-file") + "' is a file, not a folder", (await stderr).TrimEnd());
        Assert.Equal("", stdout);
        // The refused file must keep its content.
        Assert.Equal("not a folder", File.ReadAllText(At("a-file")));
    }
}
