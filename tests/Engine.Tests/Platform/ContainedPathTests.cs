/*
 * Checks how ContainedPath.Resolve maps a relative name onto a root folder: an accepted name comes
 * back as a full path under the root, a refused one as null with a reason. One theory compares
 * accepted names with the normalised path, the other matches a fragment of the reason. Root is
 * just a string here, so no folder has to exist.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class ContainedPathTests
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), "pack");

    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("lua/luafiles.txt", "lua/luafiles.txt")]
    [InlineData("lua\\luafiles.txt", "lua/luafiles.txt")]
    [InlineData("sub/../a.txt", "a.txt")]
    [InlineData("./a.txt", "a.txt")]
    public void Paths_inside_the_folder_resolve_under_it(string relative, string expected)
    {
        var full = ContainedPath.Resolve(Root, relative, out _);
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, expected)), full);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData(null, "empty")]
    [InlineData("../secret.txt", "out of its folder")]
    [InlineData("sub/../../secret.txt", "out of its folder")]
    [InlineData("..\\secret.txt", "out of its folder")]
    [InlineData("../pack2/x.txt", "out of its folder")]
    [InlineData(".", "out of its folder")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\etc\\passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("a\0.txt", "NUL")]
    public void Paths_that_escape_or_are_not_relative_are_refused(string? relative, string reasonFragment)
    {
        // The name "../pack2/x.txt" leads to a sibling whose name starts with "pack", so comparing
        // plain text prefixes without a closing separator would wrongly accept it.
        Assert.Null(ContainedPath.Resolve(Root, relative, out var reason));
        Assert.Contains(reasonFragment, reason);
    }
}
