/*
 * Tests the file behind the desktop game service: achievements with steps and a first unlock time,
 * and a best score per leaderboard. Most checks write through one store and read through a new one
 * on the same path, which stands for the next run. Damage is handled at two levels: a file that
 * cannot be used as a whole is moved aside, while single bad entries are skipped.
 */
using Engine.Platform.GameServices;

namespace Engine.Tests.Platform.SignIn;

/// <summary>The desktop game service's records: achievements, best scores, the file between runs and the service's refusals.</summary>
[Collection(DeviceCollection.Name)]
public sealed class GameServicesStoreTests : IDisposable
{
    readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Inside this class the name hides the File type, which is why the tests write System.IO.File
    /// in full.
    /// </summary>
    string File => _data.File(GameServicesStore.FileName);

    [Fact]
    public void AnAchievementUnlockedTwiceKeepsItsFirstTimeAndAddsTheSteps()
    {
        var first = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var store = new GameServicesStore(File);
        store.Increment("first_win", 1, first);
        store.Increment("first_win", 2, first.AddHours(1));

        var again = new GameServicesStore(File).Achievements["first_win"];
        // The steps add up, 1 + 2 = 3, while the time stays that of the first call and not the one
        // an hour later.
        Assert.Equal(new AchievementRecord("first_win", 3, first), again);
    }

    [Theory]
    [InlineData(new long[] { 10, 5 }, 10)]
    [InlineData(new long[] { 5, 10 }, 10)]
    [InlineData(new long[] { -3, -7 }, -3)]
    [InlineData(new long[] { 7, 7, 2 }, 7)]
    public void TheLeaderboardKeepsTheBestScoreAcrossRuns(long[] scores, long best)
    {
        var store = new GameServicesStore(File);
        foreach (var s in scores) store.Report("stars", s);
        Assert.Equal(best, store.BestScores["stars"]);
        Assert.Equal(best, new GameServicesStore(File).BestScores["stars"]);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("42")]
    public void AnUnreadableFileIsKeptAsideAndTheRecordsStartEmpty(string text)
    {
        System.IO.File.WriteAllText(File, text);
        using var log = new LogCapture();
        var store = new GameServicesStore(File);
        Assert.Empty(store.Achievements);
        Assert.Empty(store.BestScores);
        // The end of the name varies, so the file is found by pattern; there must be exactly one,
        // holding the old text unchanged.
        var aside = Assert.Single(Directory.GetFiles(_data.Path, GameServicesStore.FileName + ".unreadable-*"));
        Assert.Equal(text, System.IO.File.ReadAllText(aside));
        Assert.True(log.Contains("kept aside", Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void EntriesOfTheWrongShapeAreSkippedAndTheRestKept()
    {
        System.IO.File.WriteAllText(File,
            "{\"achievements\":{\"a\":{\"steps\":2,\"unlocked\":\"2026-01-01T00:00:00Z\"},\"b\":\"x\"},\"leaderboards\":{\"s\":9,\"t\":\"high\"}}");
        var store = new GameServicesStore(File);
        Assert.Equal(new[] { "a" }, store.Achievements.Keys);
        Assert.Equal(new[] { "s" }, store.BestScores.Keys);
    }
}
