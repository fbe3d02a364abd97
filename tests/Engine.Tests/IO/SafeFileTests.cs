/*
 * Checks that SafeFile writes stay inside a given root folder when links lie in the way. The
 * constructor builds a data folder, which is the root passed to the writes, and beside it a file
 * holding "precious"; xUnit makes a new instance per test, so each starts from that state. The
 * tests plant a link or an old file, write, then read the result back. Creating symbolic links on
 * Windows needs developer mode or elevated rights.
 */
using Engine.IO;
using TestSupport;

namespace Engine.Tests.IO;

/// <summary>Writes into a data folder where links were planted: nothing outside it may change.</summary>
public sealed class SafeFileTests : IDisposable
{
    readonly TempFolder _root = new();
    readonly string _data;
    readonly string _outside;

    public SafeFileTests()
    {
        _data = Path.Combine(_root.Path, "data");
        Directory.CreateDirectory(_data);
        _outside = _root.Write("outside/precious.txt", "precious");
    }

    public void Dispose() => _root.Dispose();

    string Data(string relative) => Path.Combine(_data, relative);

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        // The old text is longer than the new, so an in-place write without truncation would leave
        // a tail and fail the comparison.
        File.WriteAllText(Data("state.json"), "a much longer old content");
        SafeFile.WriteAllBytes(Data("state.json"), "new"u8, _data);
        Assert.Equal("new", File.ReadAllText(Data("state.json")));
        Assert.Equal(new[] { Data("state.json") }, Directory.GetFiles(_data));
    }

    [Fact]
    public void A_link_planted_as_the_target_is_refused_and_its_target_is_untouched()
    {
        File.CreateSymbolicLink(Data("state.json"), _outside);
        var e = Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(Data("state.json"), "evil"u8, _data));
        Assert.Contains("is a link", e.Message);
        Assert.Equal("precious", File.ReadAllText(_outside));
        Assert.True(SafeFile.IsLink(Data("state.json")));
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_is_removed_not_followed()
    {
        // TemporaryPathFor gives the name the write will use, so the link can be put there
        // beforehand. Following it would overwrite the outside file.
        File.CreateSymbolicLink(SafeFile.TemporaryPathFor(Data("state.json")), _outside);
        SafeFile.WriteAllBytes(Data("state.json"), "mine"u8, _data);
        Assert.Equal("mine", File.ReadAllText(Data("state.json")));
        Assert.False(SafeFile.IsLink(Data("state.json")));
        Assert.Equal("precious", File.ReadAllText(_outside));
    }

    [Theory]
    [InlineData("linked/precious.txt")]
    [InlineData("linked/new/file.txt")]
    public void A_folder_link_on_the_way_is_refused(string relative)
    {
        // In the second case "new" does not exist behind the link, so creating missing folders
        // before checking the path would leave one outside; the listing below catches that.
        Directory.CreateSymbolicLink(Data("linked"), Path.GetDirectoryName(_outside)!);
        var e = Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(Data(relative), "evil"u8, _data));
        Assert.Contains("on the way is a link", e.Message);
        Assert.Equal("precious", File.ReadAllText(_outside));
        Assert.Equal(new[] { _outside }, Directory.GetFileSystemEntries(Path.GetDirectoryName(_outside)!));
    }

    [Fact]
    public void A_target_outside_the_root_is_refused()
    {
        // _outside is an ordinary file, so the refusal rests on where it lies, not on a link.
        Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(_outside, "evil"u8, _data));
        Assert.Equal("precious", File.ReadAllText(_outside));
    }

    [Fact]
    public void A_failing_writer_keeps_the_old_file_and_cleans_up()
    {
        File.WriteAllText(Data("state.json"), "old");
        // The exception comes after some bytes were written, so a write straight into the target
        // would lose "old".
        Assert.Throws<InvalidOperationException>(() => SafeFile.Write(Data("state.json"), s => { s.Write("half"u8); throw new InvalidOperationException("disk gone"); }, _data));
        Assert.Equal("old", File.ReadAllText(Data("state.json")));
        Assert.Equal(new[] { Data("state.json") }, Directory.GetFiles(_data));
    }
}
