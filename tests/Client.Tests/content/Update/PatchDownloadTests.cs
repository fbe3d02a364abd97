using System.Security.Cryptography;
using AppCore;

namespace Client.Tests.Content.Update;

/// <summary>
/// The package download against the development content server on a free port, with its fault
/// switches: cut bodies resume with a range, a server that ignores ranges or a temporary file that
/// does not fit starts again from 0, and the download-error flag goes up only when every attempt failed.
/// </summary>
public sealed class PatchDownloadTests : UpdateRoadTest
{
    const int PackageSize = 1 << 20;
    const string Name = "1-2.zip";
    readonly ContentServerScope _server = new();
    readonly byte[] _package = ContentServerScope.Pattern(PackageSize);
    readonly List<int> _progress = new();
    readonly string _url;

    public PatchDownloadTests()
    {
        _server.Write("patch/" + Name, _package);
        _url = _server.Url + "xqn/patch/" + Name;
        Directory.CreateDirectory(UpgradeUtil.PatchZipRoot);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    string PackagePath => UpgradeUtil.PatchZipRoot + Name;
    string TempPath => PackagePath + UpgradeUtil.TempSuffix;

    UpgradeUtil Download(UpgradeUtil? util = null)
    {
        util ??= new UpgradeUtil(Manager);
        util.HttpDownloadByThread(_url, Name, p => { lock (_progress) _progress.Add(p); }, null, null);
        return util;
    }

    void AssertPackageIsTheSource()
    {
        Assert.True(File.Exists(PackagePath), "no package file");
        Assert.False(File.Exists(TempPath), "the temporary file is still there");
        Assert.Equal(MD5.HashData(_package), MD5.HashData(File.ReadAllBytes(PackagePath)));
    }

    [Fact]
    public void A_body_cut_at_40_percent_resumes_with_a_range_into_one_correct_file()
    {
        var cut = PackageSize * 2 / 5;
        _server.Faults.DropAtByte = cut;
        var util = Download();
        Assert.True(util.downloadComplete);
        AssertPackageIsTheSource();
        // Two GETs: the whole file, cut; then the rest from what had arrived (the cut, unless the
        // connection's reset threw away bytes still in flight).
        var starts = _server.Faults.GetStarts;
        Assert.Equal(2, starts.Count);
        Assert.Equal(0, starts[0]);
        Assert.InRange(starts[1], cut / 2, cut);
        Assert.Equal(1, _server.Faults.RangedGets);
        // Resumed, not restarted: the percent never goes back.
        Assert.Equal(_progress.OrderBy(p => p), _progress);
        Assert.Equal(100, _progress[^1]);
        Assert.False(Manager.m_isDownloadFileOccurError);
        Assert.True(Logged.Contains("Download read error:"));
    }

    [Fact]
    public void A_temporary_file_of_40_percent_is_resumed_and_reports_40_first()
    {
        File.WriteAllBytes(TempPath, _package.AsSpan(0, PackageSize * 2 / 5).ToArray());
        Download();
        AssertPackageIsTheSource();
        Assert.Equal(new long[] { PackageSize * 2 / 5 }, _server.Faults.GetStarts);
        Assert.True(_progress[0] >= 40, "first progress " + _progress[0]);
    }

    [Theory]
    [InlineData("server ignores the range", 40, true)]
    [InlineData("temporary file longer than the package", 150, false)]
    public void A_partial_file_that_cannot_be_resumed_starts_again_from_0(string why, int tempPercent, bool ignoreRange)
    {
        // Garbage, so a download that kept any of it would show in the hash.
        File.WriteAllBytes(TempPath, ContentServerScope.Pattern(PackageSize * tempPercent / 100, seed: 99));
        _server.Faults.IgnoreRange = ignoreRange;
        var util = Download();
        Assert.True(util.downloadComplete, why);
        AssertPackageIsTheSource();
        Assert.Equal(1, _server.Faults.Gets);
    }

    [Theory]
    [InlineData(0, 1L)]          // right length: used as it is, no GET
    [InlineData(-1000, 1L)]      // shorter than the server's: fetched again
    [InlineData(1000, 1L)]       // longer than the server's: fetched again
    public void An_existing_package_is_trusted_only_with_the_servers_length(int lengthDelta, long heads)
    {
        var existing = lengthDelta == 0 ? _package : ContentServerScope.Pattern(PackageSize + lengthDelta, seed: 3);
        File.WriteAllBytes(PackagePath, existing);
        Download();
        AssertPackageIsTheSource();
        Assert.Equal(heads, _server.Faults.Heads);
        Assert.Equal(lengthDelta == 0 ? 0 : 1, _server.Faults.Gets);
    }

    [Fact]
    public void One_failed_head_then_success_raises_no_error_flag()
    {
        _server.Faults.HeadFailures = 1;
        var util = Download();
        Assert.True(util.downloadComplete);
        AssertPackageIsTheSource();
        Assert.False(Manager.m_isDownloadFileOccurError);
        Assert.False(util.m_alreadyShowFailedDialog);
        Assert.Equal(2, _server.Faults.Heads);
    }

    [Fact]
    public void Five_failed_heads_raise_the_flag_once_after_the_last_attempt()
    {
        _server.Faults.HeadFailures = -1;
        var util = Download();
        Assert.False(util.downloadComplete);
        Assert.Equal(UpgradeUtil.MaxAttempts, _server.Faults.Heads);
        Assert.Equal(0, _server.Faults.Gets);
        Assert.True(Manager.m_isDownloadFileOccurError);
        Assert.Equal(_url, Manager.m_DownloadingFileUrl);
        Assert.True(util.m_alreadyShowFailedDialog);

        // The frame step cleared it; the same downloader never raises it again.
        Manager.m_isDownloadFileOccurError = false;
        Download(util);
        Assert.False(Manager.m_isDownloadFileOccurError);
        Assert.False(File.Exists(PackagePath));
    }

    [Fact]
    public void A_temporary_file_held_by_another_writer_is_left_alone()
    {
        var partial = _package.AsSpan(0, 1000).ToArray();
        File.WriteAllBytes(TempPath, partial);
        using (new FileStream(TempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var util = Download();
            Assert.False(util.downloadComplete);
            Assert.True(Logged.Contains("another download may hold it"));
        }
        Assert.Equal(partial, File.ReadAllBytes(TempPath));
        Assert.Equal(0, _server.Faults.Gets);
    }

    [Fact]
    public void A_stalled_body_runs_into_the_read_time_out_and_resumes()
    {
        _server.Faults.StallAtByte = PackageSize / 2;
        _server.Faults.StallMilliseconds = 3000;
        var util = new UpgradeUtil(Manager) { ReadTimeoutMs = 500 };
        Download(util);
        AssertPackageIsTheSource();
        Assert.True(Logged.Contains("read timed out"));
        Assert.Equal(PackageSize / 2, _server.Faults.GetStarts[1]);
    }

    [Fact]
    public void The_size_query_reports_the_length_or_minus_one()
    {
        var sizes = new List<long>();
        var util = new UpgradeUtil(Manager);
        Manager.StartCoroutine(util.GetFileSize(_url, sizes.Add));
        Manager.StartCoroutine(util.GetFileSize(_server.Url + "xqn/patch/none.zip", sizes.Add));
        Assert.True(NetFramesUntil(() => sizes.Count == 2));
        Assert.Contains(PackageSize, sizes);
        Assert.Contains(-1L, sizes);
    }
}
