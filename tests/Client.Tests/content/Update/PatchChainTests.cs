/*
 * Drives `Upgrade` over a chain of versions with packages served by a local `ContentServerScope`.
 * The constructor points the manager at that server and gives it the updater; a test then
 * publishes packages, writes the current version file, sets the update list and starts
 * `DoUpdateResource` through `Run`. Frames are pumped until a restart, a flag or a log entry marks
 * the end. The fault switches make downloads fail or stall, and the server's counters show which
 * requests were really made. The remaining tests cover parsing of the list and the size prompt.
 */
using System.Security.Cryptography;
using AppCore;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.Content.Update;

/// <summary>The chain over <c>updateList</c> on a game manager, downloading from the development content server.</summary>
public sealed class PatchChainTests : UpdateRoadTest
{
    const int PackageSize = 512 * 1024;
    readonly ContentServerScope _server = new();
    readonly Upgrade _upgrade;

    public PatchChainTests()
    {
        AppConst.SetVersion("1.2.3");
        // Set before packages are published, because `Publish` expects package addresses to begin
        // with this base.
        Manager.ossCDNUrlHost = _server.Url + "xqn";
        _upgrade = new Upgrade(Manager);
        Manager.upgrade = _upgrade;
    }

    public override void Dispose()
    {
        // The updater goes first, while the server it downloads from and the manager it works for
        // still exist.
        _upgrade.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>Publishes the package of one step; returns its bytes.</summary>
    byte[] Publish(string prev, string next, int seed)
    {
        var bytes = ContentServerScope.Pattern(PackageSize, seed);
        var url = _upgrade.PackageUrl(prev, next);
        // Cuts the server base off the package address to get the path below the served folder, so
        // the file lands just where the updater will ask for it.
        _server.Write(url[(_server.Url + "xqn/").Length..], bytes);
        return bytes;
    }

    void WriteContentVersion(string text)
    {
        Directory.CreateDirectory(Util.DataPath);
        // The path is joined by plain concatenation, so `Util.DataPath` has to end with a
        // separator.
        File.WriteAllText(Util.DataPath + Upgrade.VersionFileName, text);
    }

    bool Run(System.Collections.IEnumerator routine, Func<bool> until, double seconds = 20)
    {
        Manager.StartCoroutine(routine);
        return NetFramesUntil(until, seconds);
    }

    [Fact]
    public void A_two_step_chain_downloads_both_packages_and_restarts_once()
    {
        var first = Publish("1", "2", 1);
        var second = Publish("2", "3", 2);
        WriteContentVersion("1");
        _upgrade.SetUpdateList(new[] { "2", "3" });
        Assert.True(Run(_upgrade.DoUpdateResource(), () => Restarts > 0));
        Assert.Equal(1, Restarts);
        Assert.Equal(MD5.HashData(first), MD5.HashData(File.ReadAllBytes(UpgradeUtil.PatchZipRoot + "1-2.zip")));
        Assert.Equal(MD5.HashData(second), MD5.HashData(File.ReadAllBytes(UpgradeUtil.PatchZipRoot + "2-3.zip")));
        Assert.True(_upgrade.curVersionFlag);
        Assert.Equal(100, _upgrade.downloadPercent);
        // This is the size of one package, not the sum of the two.
        Assert.Equal(PackageSize, _upgrade.total_size);
        Assert.True(Logged.Contains("热更新检测完成 currVersion3"));
        Assert.Equal("3", DevelopModeController.hotUpdateVersion);
    }

    /// <summary>
    /// The version becomes part of the package name. Left untrimmed, the line break would end up
    /// inside `1-2.zip` and the request would miss the published file.
    /// </summary>
    [Theory]
    [InlineData("1\n")]
    [InlineData("  1\r\n")]
    public void An_untrimmed_version_file_still_names_the_right_package(string versionText)
    {
        Publish("1", "2", 1);
        WriteContentVersion(versionText);
        _upgrade.SetUpdateList(new[] { "2" });
        Assert.True(Run(_upgrade.DoUpdateResource(), () => Restarts > 0));
        Assert.True(File.Exists(UpgradeUtil.PatchZipRoot + "1-2.zip"));
        Assert.True(Logged.Contains("patchUrl = " + _upgrade.PackageUrl("1", "2")));
    }

    [Fact]
    public void An_empty_chain_goes_on_to_the_server_version_match_without_restart()
    {
        // No update list is set, so there is nothing to download and the routine goes straight on
        // to the remaining start-up work.
        WriteContentVersion("1");
        Assert.True(Run(_upgrade.DoUpdateResource(), () => Manager.m_isAllPreWorkOk));
        Assert.Equal(0, Restarts);
        Assert.True(Logged.Contains("热更新检测完成 currVersion1"));
    }

    [Fact]
    public void Five_failed_heads_leave_the_poll_waiting_with_the_flag_raised_once()
    {
        Publish("1", "2", 1);
        WriteContentVersion("1");
        // A value of -1 keeps HEAD requests failing without a limit, so the attempts end only at
        // `MaxAttempts`.
        _server.Faults.HeadFailures = -1;
        _upgrade.SetUpdateList(new[] { "2" });
        Assert.True(Run(_upgrade.DoUpdateResource(), () => Manager.m_isDownloadFileOccurError));
        // Cleared by hand so that a second raise during the next second of frames would be seen.
        Manager.m_isDownloadFileOccurError = false;
        NetFramesFor(1);
        Assert.False(Manager.m_isDownloadFileOccurError);
        Assert.Equal(UpgradeUtil.MaxAttempts, _server.Faults.Heads);
        Assert.Equal(0, Restarts);
        Assert.False(_upgrade.upgradeUtil.downloadComplete);
        Assert.True(_upgrade.curVersionFlag, "the step has not ended");
    }

    [Fact]
    public void The_poll_moves_the_progress_bar_with_the_workers_percent()
    {
        var slider = new GameObject("bar").AddComponent<Engine.UI.Slider>()!;
        Manager.m_progressSlider = slider;
        Publish("1", "2", 1);
        WriteContentVersion("1");
        // Stopping the body at half its length holds the bar near 0.5 long enough to be read;
        // without the stall the download could finish between two frames.
        _server.Faults.StallAtByte = PackageSize / 2;
        _upgrade.SetUpdateList(new[] { "2" });
        Assert.True(Run(_upgrade.DoUpdateResource(), () => slider.value >= 0.45f));
        Assert.InRange(slider.value, 0.45f, 0.55f);
        // Lifts the stall so the same download can run to its end and trigger the restart.
        _server.Faults.StallAtByte = -1;
        Assert.True(NetFramesUntil(() => Restarts > 0));
    }

    [Fact]
    public void A_restart_mid_download_cancels_the_worker_and_the_next_run_resumes_alone()
    {
        var bytes = Publish("1", "2", 1);
        WriteContentVersion("1");
        _server.Faults.StallAtByte = PackageSize / 2;
        _upgrade.SetUpdateList(new[] { "2" });
        var temp = UpgradeUtil.PatchZipRoot + "1-2.zip" + UpgradeUtil.TempSuffix;
        // Waiting for 50 percent makes sure that half the package has arrived before the manager
        // is destroyed.
        Assert.True(Run(_upgrade.DoUpdateResource(), () => _upgrade.downloadPercent >= 50));

        // The restart: "GameManager" goes away and takes its updater's worker with it.
        EngineObject.DestroyImmediate(Manager.gameObject);
        // The old worker runs on its own thread, so its file handle may close a little after the
        // destroy call. The second run must not start before that.
        Assert.True(SpinUntil(() => CanOpenAlone(temp)), "the first worker still holds the temporary file");
        Assert.Equal(PackageSize / 2, new FileInfo(temp).Length);

        _server.Faults.StallAtByte = -1;
        var next = new GameObject("GameManager").AddComponent<GameManager>()!;
        next.ossCDNUrlHost = Manager.ossCDNUrlHost;
        using var upgrade = new Upgrade(next);
        upgrade.SetUpdateList(new[] { "2" });
        next.StartCoroutine(upgrade.DoUpdateResource());
        Assert.True(NetFramesUntil(() => Restarts > 0));
        Assert.Equal(MD5.HashData(bytes), MD5.HashData(File.ReadAllBytes(UpgradeUtil.PatchZipRoot + "1-2.zip")));
        // The first request began at 0, the second at 524288 / 2 = 262144. A third entry would
        // mean that the old worker was still downloading.
        Assert.Equal(new long[] { 0, PackageSize / 2 }, _server.Faults.GetStarts);
    }

    static bool CanOpenAlone(string path)
    {
        try
        {
            // Opening without sharing fails while another handle is open. A missing file also
            // throws an `IOException` and counts as not yet available.
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) { return false; }
    }

    static bool SpinUntil(Func<bool> done, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(10);
        }
        // One last check after the deadline, in case the condition became true during the final
        // sleep.
        return done();
    }

    [Fact]
    public void The_update_list_reply_is_read_and_bad_replies_give_an_empty_list()
    {
        _server.Write("patch/chain.txt", "1\n2\n3\n"u8.ToArray());
        var request = Engine.Net.WebRequest.Get(_server.Url + "xqn/patch/updatelist.json?from=1");
        request.SendWebRequest();
        Assert.True(NetFramesUntil(() => request.isDone));
        Assert.Equal(new[] { "2", "3" }, Upgrade.ParseUpdateList(request.text));
        // Covers empty text, text that is not JSON, a wrong root type, a wrong list type, and a
        // list holding only a number and a blank string.
        foreach (var bad in new[] { "", "nope", "[]", "{\"updateList\":3}", "{\"updateList\":[1,\" \"]}" })
            Assert.Empty(Upgrade.ParseUpdateList(bad));
    }

    [Fact]
    public void The_game_manager_hands_the_reply_to_its_updater()
    {
        Assert.Equal(2, Manager.SetHotUpdateList("{\"from\":\"1\",\"updateList\":[\" 2 \",\"3\"]}"));
        Assert.Equal(new[] { "2", "3" }, _upgrade.updateList);
        // A bad reply empties the list set before it, so versions from an earlier reply are not
        // kept.
        Assert.Equal(0, Manager.SetHotUpdateList("garbage"));
        Assert.Empty(_upgrade.updateList);
    }

    [Fact]
    public void The_size_prompt_sums_the_packages_whose_size_query_answered()
    {
        Publish("1", "2", 1);
        Publish("3", "4", 3);
        // Three steps are asked for, and the one from 2 to 3 answers -1. It must be left out of
        // the sum, which is 2 × 524288 = 1048576, and not lower it by one.
        _upgrade.SetUpdateList(new[] { "2", "3", "4" }); // 2-3 is not published
        Assert.True(Run(_upgrade.GetUpdateFileSize("1"), () => Logged.Contains("total fileSize = ")));
        Assert.True(Logged.Contains("total fileSize = " + 2 * PackageSize));
        Assert.True(Logged.Contains("hot update package size: -1"));
        Assert.True(DialogShown);
    }
}
