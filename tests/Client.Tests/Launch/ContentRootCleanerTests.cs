/*
 * Runs ContentRootCleaner.Delete on a real folder tree under a temporary folder and checks what is
 * gone, what survives and what was logged. The constructor builds a data folder with the content
 * root and a preferences file inside, plus an outside folder whose content has to survive. The
 * tests then add links or pass awkward paths; true means the root is gone, false means the path
 * was refused.
 */
using AppCore;
using Client.Tests.App;

namespace Client.Tests.Launch;

[Collection(ClientStatics.Name)]
public sealed class ContentRootCleanerTests : IDisposable
{
    readonly TempFolder m_temp = new();
    readonly LogCapture m_log = new();

    string Data => Path.Combine(m_temp.Path, "data");
    string Root => Path.Combine(Data, "StreamingAssets");
    string Outside => Path.Combine(m_temp.Path, "outside");

    public ContentRootCleanerTests()
    {
        m_temp.Write("data/StreamingAssets/lua/scripts/lua_game.bundra", "bundle");
        m_temp.Write("data/StreamingAssets/serverVersion.txt", "7");
        m_temp.Write("data/prefs.json", "{}");
        m_temp.Write("outside/keep.txt", "precious");
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_temp.Dispose();
    }

    [Fact]
    public void TheContentRootGoesWithEverythingInItAndNothingBesideIt()
    {
        // The trailing slash belongs to the case: the root must be recognised when its path ends
        // in a separator.
        Assert.True(ContentRootCleaner.Delete(Root + "/", Data));
        Assert.False(Directory.Exists(Root));
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")));
    }

    [Fact]
    public void AMissingContentRootIsAlreadyClean()
    {
        Directory.Delete(Root, recursive: true);
        Assert.True(ContentRootCleaner.Delete(Root, Data));
        Assert.False(m_log.Contains("content root"));
    }

    /// <summary>
    /// Entries are relative to the temporary folder, except "/". "data-other/StreamingAssets"
    /// begins with the same letters as the data root, so a bare text prefix test would accept it.
    /// "data/StreamingAssets/../../outside" climbs two levels and ends in the outside folder.
    /// </summary>
    public static TheoryData<string> PathsOutsideTheDataRoot => new()
    {
        "outside",
        "data",
        "data/",
        "data-other/StreamingAssets",
        "data/StreamingAssets/../../outside",
        "/",
    };

    [Theory]
    [MemberData(nameof(PathsOutsideTheDataRoot))]
    public void APathThatIsNotStrictlyInsideTheDataRootIsRefused(string relative)
    {
        // The look-alike folder has to exist, or its row would test a missing folder instead of a
        // refused one.
        Directory.CreateDirectory(Path.Combine(m_temp.Path, "data-other/StreamingAssets"));
        var path = relative == "/" ? "/" : Path.Combine(m_temp.Path, relative);

        Assert.False(ContentRootCleaner.Delete(path, Data));
        Assert.True(m_log.Contains("nothing is deleted"));
        Assert.True(File.Exists(Path.Combine(Outside, "keep.txt")));
        Assert.True(Directory.Exists(Root));
    }

    [Fact]
    public void LinksInsideTheContentRootAreRemovedAsLinks()
    {
        Directory.CreateSymbolicLink(Path.Combine(Root, "lua", "linked-folder"), Outside);
        File.CreateSymbolicLink(Path.Combine(Root, "linked-file.txt"), Path.Combine(Outside, "keep.txt"));
        // A link whose target does not exist: an existence check that follows links would miss it
        // and leave the root non-empty.
        File.CreateSymbolicLink(Path.Combine(Root, "dangling"), Path.Combine(Outside, "gone"));

        Assert.True(ContentRootCleaner.Delete(Root, Data));
        Assert.False(Directory.Exists(Root));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(Outside, "keep.txt")));
    }

    [Fact]
    public void AContentRootThatIsALinkLosesOnlyTheLink()
    {
        Directory.Delete(Root, recursive: true);
        Directory.CreateSymbolicLink(Root, Outside);

        Assert.True(ContentRootCleaner.Delete(Root, Data));
        Assert.False(Path.Exists(Root));
        Assert.True(File.Exists(Path.Combine(Outside, "keep.txt")));
    }

    [Fact]
    public void AContentRootReachedThroughALinkIsRefused()
    {
        // The path lies inside the data root as text, but its "linked" part leads outside, so
        // comparing strings is not enough.
        m_temp.Write("outside/StreamingAssets/keep.bundra", "theirs");
        Directory.CreateSymbolicLink(Path.Combine(Data, "linked"), Outside);

        Assert.False(ContentRootCleaner.Delete(Path.Combine(Data, "linked", "StreamingAssets"), Data));
        Assert.True(File.Exists(Path.Combine(Outside, "StreamingAssets", "keep.bundra")));
        Assert.True(m_log.Contains("goes through a link"));
    }
}
