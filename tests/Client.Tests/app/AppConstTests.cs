/*
 * Checks the shape of the service tables in AppConst and the rule that derives the big version
 * from the full one.
 */
using AppCore;

namespace Client.Tests.App;

[Collection(ClientStatics.Name)]
public class AppConstTests
{
    [Fact]
    public void Service_tables_have_their_shapes()
    {
        Assert.Equal(3, AppConst.CheckVersionUrlInfo.GetLength(0));
        Assert.Equal(2, AppConst.CheckVersionUrlInfo.GetLength(1));
        // Only the first column has to be filled in; the second may be empty without failing here.
        for (var row = 0; row < 3; row++)
            Assert.False(string.IsNullOrEmpty(AppConst.CheckVersionUrlInfo[row, 0]));
        Assert.Equal(2, AppConst.OssCDNUrlInfo.Length);
        Assert.Equal(AppConst.OssCDNUrlInfo[0], AppConst.OssCDNUrlInfo[1]);
        Assert.DoesNotContain("://", AppConst.OssCDNUrlInfo[0]);
        Assert.Equal(AppConst.uLogUrl, AppConst.LogUploadUrl);
    }

    [Fact]
    public void The_framework_root_is_under_the_application_folder()
        => Assert.EndsWith("/AppCore", AppConst.FrameworkRoot);

    /// <summary>
    /// What follows the last dot is replaced by "x", so "1.2.7" becomes "1.2.x". With no dot there
    /// is nothing to replace and ".x" is appended: "10" gives "10.x" and an empty version ".x".
    /// </summary>
    [Theory]
    [InlineData("1.2.7", "1.2.x")]
    [InlineData("1.2", "1.x")]
    [InlineData("1.2.7.9", "1.2.7.x")]
    [InlineData("10", "10.x")]
    [InlineData("", ".x")]
    public void The_big_version_replaces_the_last_dotted_part(string version, string big)
        => Assert.Equal(big, AppConst.BigVersionOf(version));

    [Fact]
    public void Setting_the_version_sets_both_version_strings()
    {
        // The versions are static and shared by the whole process, so both are saved here and
        // restored in the finally block even when an assertion fails.
        var (version, big) = (AppConst.version, AppConst.hotUpdateBigVersion);
        try
        {
            AppConst.SetVersion("3.4.5");
            Assert.Equal("3.4.5", AppConst.version);
            Assert.Equal("3.4.x", AppConst.hotUpdateBigVersion);
        }
        finally
        {
            (AppConst.version, AppConst.hotUpdateBigVersion) = (version, big);
        }
    }
}
