/*
 * Tests the game manager's zip extraction, a routine that gives up a frame now and then, and the
 * static AndroidPlugins bridge to a replaceable activity. Zip builds archives in memory, and Drain
 * steps the extraction routine by hand without running frames. The desktop unpacking test does run
 * frames, since the end of the work is reported through them.
 */
using System.IO.Compression;
using System.Text;
using AppCore;
using Client.Tests.Launch;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using ScriptApi;
using TestSupport;

namespace Client.Tests.Content.Update;

/// <summary>The scripts' zip extraction on the game manager, and the activity bridge's calls.</summary>
public sealed class UnzipWithPathTests : LaunchWorldTest
{
    readonly TempFolder _folder = new();
    readonly GameManager _manager;

    public UnzipWithPathTests()
    {
        _manager = new GameObject("GameManager").AddComponent<GameManager>()!;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Both are static and would carry over into later tests; a remembered true would even keep
        // a later activity from being asked.
        AndroidPlugins.Activity = new DesktopPluginsActivity();
        AndroidPlugins.obbFileCorrect = false;
        _folder.Dispose();
    }

    static byte[] Zip(IEnumerable<string> names)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var name in names)
            {
                // Create mode allows one open entry at a time, so the stream is closed before the
                // next entry is made. Each file holds its own name, which lets a test check that
                // contents landed under the right path.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(name));
            }
        // Taken after the using block, because disposing the archive writes its central directory.
        return memory.ToArray();
    }

    /// <summary>Steps the routine by hand; answers how many entries were on disk at each frame it gave up.</summary>
    List<int> Drain(System.Collections.IEnumerator routine, string folder)
    {
        var atYields = new List<int>();
        while (routine.MoveNext())
        {
            Assert.IsType<WaitForEndOfFrame>(routine.Current);
            atYields.Add(Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length : 0);
        }
        return atYields;
    }

    [Fact]
    public void A_650_entry_archive_gives_a_frame_after_the_300th_and_the_600th_entry()
    {
        var target = Path.Combine(_folder.Path, "out");
        var bytes = Zip(Enumerable.Range(0, 650).Select(i => $"d{i % 7}/f{i}.txt"));
        // The last part of the path is dropped, so files land in target itself. The names all
        // differ, so the files on disk equal the entries extracted.
        var yields = Drain(_manager.UnzipWithPath("", target + "/ignored.zip", bytes), target);
        Assert.Equal(new[] { 300, 600 }, yields);
        Assert.Equal(650, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
        Assert.Equal("d3/f10.txt", File.ReadAllText(Path.Combine(target, "d3/f10.txt")));

        // The count runs on across extractions of the same game manager.
        var second = Path.Combine(_folder.Path, "second");
        var file = Path.Combine(_folder.Path, "small.zip");
        File.WriteAllBytes(file, Zip(Enumerable.Range(0, 300).Select(i => "g" + i)));
        // The first archive ended 50 entries past its last frame, so 250 more complete the next
        // 300; the 50 after that are too few for another.
        Assert.Equal(new[] { 250 }, Drain(_manager.UnzipWithPath(file, second + "/x", null), second));
    }

    [Fact]
    public void A_zip_slip_entry_is_skipped_and_logged_and_a_damaged_archive_logs_its_cause()
    {
        var target = Path.Combine(_folder.Path, "out");
        // The bad name sits between two good ones, so the last file shows that extraction carries
        // on after the skip.
        var bytes = Zip(["good.txt", "../evil.txt", "sub/also-good.txt"]);
        Drain(_manager.UnzipWithPath("", target + "/", bytes), target);
        Assert.True(File.Exists(Path.Combine(target, "good.txt")));
        Assert.True(File.Exists(Path.Combine(target, "sub/also-good.txt")));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "evil.txt")));
        Assert.True(Logged.Contains("skipped the entry \"../evil.txt\"", LogLevel.Warning));

        // A zip's central directory stands at its end, so the first 20 bytes alone cannot be
        // opened; the routine must still end without throwing.
        Drain(_manager.UnzipWithPath("", target + "/", bytes[..20]), target);
        Assert.True(Logged.Contains("UnZip Error: the archive bytes: the archive cannot be read (", LogLevel.Error));
    }

    [Theory]
    [InlineData("a/b/", true)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void A_path_is_a_folder_when_it_ends_with_a_slash(string path, bool folder) => Assert.Equal(folder, GameManager.IsDirectory(path));

    sealed class CountingActivity : IPluginsActivity
    {
        public Queue<bool> ObbAnswers { get; } = new();
        public int ObbChecks { get; private set; }
        public void unzipFromApk(string persistentDataPath, string fileName) { }
        public int getZipedFileNum() => throw new InvalidOperationException("the activity broke");
        /// <summary>
        /// Counts before taking the answer, so a call beyond the queued answers is counted even
        /// though Dequeue then throws.
        /// </summary>
        public bool checkObbFile(string versionFileName) { ObbChecks++; return ObbAnswers.Dequeue(); }
        public void showNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn) { }
        public void showPersimissionIntroduceDialog(string title, string content, string confirmBtn) { }
        public void showObbCheckErrorDialog(string googleplay_url, string download_url, string title, string content, string confirmBtn1, string confirmBtn2) { }
        public void showObbVersionNotMatchDialog(string download_url, string title, string content, string confirmBtn1) { }
        public void unzipFileToPath(string zipFilePath, string location) { }
    }

    [Fact]
    public void A_correct_expansion_file_is_remembered_and_a_failing_activity_is_logged_not_thrown()
    {
        var activity = new CountingActivity();
        activity.ObbAnswers.Enqueue(false);
        activity.ObbAnswers.Enqueue(true);
        AndroidPlugins.Activity = activity;
        Assert.False(AndroidPlugins.checkObbFile());
        // The false above was not kept, so the activity is asked again. Its true is kept, so the
        // third call does not reach it and the count stays 2.
        Assert.True(AndroidPlugins.checkObbFile());
        Assert.True(AndroidPlugins.checkObbFile());
        Assert.Equal(2, activity.ObbChecks);

        Assert.Equal(0, AndroidPlugins.getZipedFileNum());
        Assert.True(Logged.Contains("the activity method getZipedFileNum failed", LogLevel.Error));
    }

    [Fact]
    public void The_desktop_unpacking_posts_its_end_to_GameManager_on_the_main_thread()
    {
        var zip = Path.Combine(_folder.Path, "p.zip");
        File.WriteAllBytes(zip, Zip(["update.manifest"]));
        var listener = new Listener();
        _manager.upgrade = listener;
        AndroidPlugins.unzipFileToPath(zip, Path.Combine(_folder.Path, "unpack"));
        // Each pass runs a frame, through which the posted call arrives, and sleeps to give the
        // unpacking time; the loop gives up after 3000 passes.
        for (int i = 0; i < 3000 && listener.Calls == 0; i++) { Frame(); Thread.Sleep(1); }
        Assert.Equal(1, listener.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, listener.Thread);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "unpack", "update.manifest")));
    }

    sealed class Listener : IHotUpdateUnzipListener
    {
        public int Calls, Thread;
        /// <summary>
        /// Keeps the calling thread's id, which the test compares with its own, the thread that
        /// runs the frames.
        /// </summary>
        public void notifyHotUpdatePackageUnzipOver(string data) { Calls++; Thread = Environment.CurrentManagedThreadId; }
    }
}
