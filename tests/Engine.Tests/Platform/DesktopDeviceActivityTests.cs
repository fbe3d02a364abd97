/*
 * Runs the desktop device against real files in a temporary root that holds a packaged folder, a
 * data folder and a secret file beside them. Make builds a fresh device over the same two folders,
 * so calling it twice in a test stands for two runs of the program that share only what is on
 * disk. Refusals and failures are not thrown to the caller; the tests read them from the captured
 * log and then check that the files are untouched. DevicePlatform is process-wide, so the class
 * joins the non-parallel collection and resets it on disposal.
 */
using Engine.Logging;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection(DeviceCollection.Name)]
public sealed class DesktopDeviceActivityTests : IDisposable
{
    readonly TempFolder _root = new();
    readonly string _packaged;
    readonly string _data;
    readonly LogCapture _log = new();

    public DesktopDeviceActivityTests()
    {
        _packaged = Path.Combine(_root.Path, "content");
        _data = Path.Combine(_root.Path, "data");
        Directory.CreateDirectory(_packaged);
        // The secret lies one level above the packaged folder, so "../secret.txt" names a file
        // that does exist. An empty answer for it therefore comes from the refusal and not from a
        // missing file.
        _root.Write("secret.txt", "outside the packaged folder");
        _root.Write("content/luafiles.txt", "lua/lua_main.bundra\n");
        _root.Write("content/lua/config.txt", "nested");
    }

    public void Dispose()
    {
        _log.Dispose();
        _root.Dispose();
        // Some tests set the options or the clipboard on DevicePlatform, which is static; without
        // the reset those values would reach the next test.
        DevicePlatform.Reset();
    }

    /// <summary>
    /// Arguments left null take a fallback: version becomes "1.2.7", while a null clipboard or
    /// memory is passed on as null so that the device has to find its own source.
    /// </summary>
    DesktopDeviceActivity Make(string? version = null, IClipboard? clipboard = null, int? memory = null) => new(new DesktopDeviceOptions
    {
        DataFolder = _data,
        PackagedFolder = _packaged,
        Version = version ?? "1.2.7",
        SystemLanguage = "German",
        UniqueId = () => "0123456789abcdef0123456789abcdef",
        Clipboard = clipboard,
        MemoryMegabytes = memory == null ? null : () => memory.Value,
    });

    [Fact]
    public void Packaged_files_are_read_from_the_packaged_folder()
    {
        var device = Make();
        Assert.Equal("lua/lua_main.bundra\n", device.GetFileText("luafiles.txt"));
        Assert.Equal("nested", device.GetFileText("lua/config.txt"));
        Assert.True(device.IsFileExist("lua/config.txt"));
        Assert.False(device.IsFileExist("missing.txt"));
    }

    [Fact]
    public void A_missing_packaged_file_reads_as_empty_text_with_a_warning()
    {
        Assert.Equal("", Make().GetFileText("missing.txt"));
        Assert.True(_log.Contains("no packaged file missing.txt", LogLevel.Warning));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("lua/../../secret.txt")]
    [InlineData("/etc/hostname")]
    public void Packaged_file_names_cannot_reach_outside_the_folder(string fileName)
    {
        var device = Make();
        Assert.Equal("", device.GetFileText(fileName));
        Assert.False(device.IsFileExist(fileName));
        // The error line tells a refusal apart from a file that is merely absent, which also reads
        // as empty text but logs a warning.
        Assert.True(_log.Contains("refused", LogLevel.Error));
    }

    [Fact]
    public void Copying_a_packaged_file_recreates_its_relative_path_in_the_target_folder()
    {
        var target = Path.Combine(_data, "StreamingAssets");
        Make().CopyFileFromStreamingAsset(target, "lua/config.txt");
        Assert.Equal("nested", File.ReadAllText(Path.Combine(target, "lua", "config.txt")));
    }

    [Fact]
    public void Copying_refuses_names_that_escape_and_leaves_the_disk_alone()
    {
        var target = Path.Combine(_data, "StreamingAssets");
        Make().CopyFileFromStreamingAsset(target, "../secret.txt");
        // The target folder must not even be created, which means the name has to be checked
        // before any directory is made.
        Assert.False(Directory.Exists(target));
        Assert.False(File.Exists(Path.Combine(_data, "secret.txt")));
        Assert.True(_log.Contains("refused", LogLevel.Error));
    }

    // Links planted in the data folder: the copy must not write through them to a file outside.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copying_never_writes_through_a_link_planted_in_the_data_folder(bool folderLink)
    {
        var target = Path.Combine(_data, "StreamingAssets");
        var secret = Path.Combine(_root.Path, "secret.txt");
        Directory.CreateDirectory(Path.Combine(target, "lua"));
        // Both cases make target/lua/config.txt lead to the secret. With folderLink the lua folder
        // itself becomes a link to the root, and the secret is renamed config.txt so that the
        // copied name lands on it; otherwise only the last file is a link.
        if (folderLink)
        {
            Directory.Delete(Path.Combine(target, "lua"));
            Directory.CreateSymbolicLink(Path.Combine(target, "lua"), _root.Path);
            File.Move(secret, Path.Combine(_root.Path, "config.txt"));
            secret = Path.Combine(_root.Path, "config.txt");
        }
        else File.CreateSymbolicLink(Path.Combine(target, "lua", "config.txt"), secret);

        Make().CopyFileFromStreamingAsset(target, "lua/config.txt");

        Assert.Equal("outside the packaged folder", File.ReadAllText(secret));
        // The two messages differ by where the link was found: on a parent folder or on the file
        // itself.
        Assert.True(_log.Contains(folderLink ? "on the way is a link" : "is a link", LogLevel.Error));
        Assert.True(_log.Contains("cannot copy lua/config.txt", LogLevel.Error));
    }

    [Fact]
    public void The_state_file_is_never_written_through_a_planted_link()
    {
        Directory.CreateDirectory(_data);
        var secret = Path.Combine(_root.Path, "secret.txt");
        // The first link sits on the temporary name used while saving. The save must still
        // succeed, which the new device proves by reading the switch as off, and the secret must
        // keep its text.
        File.CreateSymbolicLink(Path.Combine(_data, DeviceStateFile.FileName + ".tmp"), secret);
        var device = Make();
        device.GotoNotificationSetting();
        Assert.False(Make().IsNotificationEnabled());
        Assert.Equal("outside the packaged folder", File.ReadAllText(secret));

        // The good state file has to go first, because a link cannot be created over an existing
        // name. This time the link holds the final name, and the write is given up with a warning.
        File.Delete(Path.Combine(_data, DeviceStateFile.FileName));
        File.CreateSymbolicLink(Path.Combine(_data, DeviceStateFile.FileName), secret);
        device.GotoNotificationSetting();
        Assert.Equal("outside the packaged folder", File.ReadAllText(secret));
        Assert.True(_log.Contains("cannot write", LogLevel.Warning));
    }

    // A sparse file: the size is real to every reader, the disk holds nothing.
    [Fact]
    public void A_huge_state_file_is_kept_aside_unread_with_one_line_and_read_only_once()
    {
        Directory.CreateDirectory(_data);
        var path = Path.Combine(_data, DeviceStateFile.FileName);
        // This is 1.5 GiB, far above the 16 MiB allocation limit asserted below, so reading the
        // content into memory would be noticed.
        const long size = 1_610_612_736;
        using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(size);
        DevicePlatform.UseDesktopOptions(() => new DesktopDeviceOptions { DataFolder = _data, PackagedFolder = _packaged, UniqueId = () => "id" });
        // The counter covers the current thread alone, so it measures what the calls below
        // allocate here and ignores tests or tasks on other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // Ten calls go through the shared device, half of them needing the state. The single log
        // line below shows that the file was examined once and not again on each call.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("", DevicePlatform.Activity.GetFileText("serverVersion.txt"));
            Assert.True(DevicePlatform.Activity.IsNotificationEnabled());
        }

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024, "the state file was read");
        var lines = _log.Sink.Entries.Where(e => e.Message.Contains(DeviceStateFile.FileName, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path + " is damaged (" + size + " bytes", line.Message);
        // The file was moved aside whole: the new name has the full size and the old one is gone.
        Assert.Equal(size, new FileInfo(path + ".corrupt").Length);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Copying_a_missing_file_or_to_no_folder_is_logged_not_thrown()
    {
        var device = Make();
        device.CopyFileFromStreamingAsset(_data, "missing.txt");
        // An empty target folder is reported as an error, while the missing source above is a
        // warning.
        device.CopyFileFromStreamingAsset("", "luafiles.txt");
        Assert.True(_log.Contains("no packaged file missing.txt", LogLevel.Warning));
        Assert.True(_log.Contains("no target folder", LogLevel.Error));
    }

    [Fact]
    public void A_damaged_state_file_is_kept_aside_and_a_fresh_state_starts()
    {
        Directory.CreateDirectory(_data);
        var path = Path.Combine(_data, DeviceStateFile.FileName);
        File.WriteAllText(path, "{ not json");
        var device = Make();
        Assert.True(device.IsNotificationEnabled());
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        // A second damaged file must not overwrite the first one kept aside. The name ending in
        // ".corrupt" is taken by now, so this one goes to ".corrupt.2".
        File.WriteAllText(path, "[1, 2");
        Assert.True(Make().IsNotificationEnabled());
        Assert.Equal("[1, 2", File.ReadAllText(path + ".corrupt.2"));
        Assert.True(_log.Contains("is damaged", LogLevel.Warning));
        // After the damage the state can still be saved: the first device flips its switch from on
        // to off, and a new device reads that from disk.
        device.GotoNotificationSetting();
        Assert.False(Make().IsNotificationEnabled());
    }

    [Fact]
    public void The_notification_settings_page_flips_a_switch_that_is_remembered()
    {
        var device = Make();
        Assert.True(device.IsNotificationEnabled());
        device.GotoNotificationSetting();
        Assert.False(device.IsNotificationEnabled());
        // A new device has no memory of the flip, so its answer must come from the state file.
        Assert.False(Make().IsNotificationEnabled());
        device.GotoNotificationSetting();
        Assert.True(Make().IsNotificationEnabled());
    }

    [Fact]
    public void The_clipboard_is_the_one_given_or_else_the_process_clipboard()
    {
        var given = new MemoryClipboard();
        Make(clipboard: given).CopyTextToClipboard("invite code");
        Assert.Equal("invite code", given.GetText());

        string? system = null;
        // With no clipboard in the options, the device uses the process clipboard. The local
        // variable plays the system clipboard, and changing it behind the device's back shows that
        // the text is fetched on each read and not remembered from the last copy.
        DevicePlatform.Clipboard = new DelegateClipboard(() => system, text => system = text);
        var device = Make();
        device.CopyTextToClipboard("from the game");
        Assert.Equal("from the game", system);
        system = "from another program";
        Assert.Equal("from another program", device.GetClipboardContent());
    }

    [Fact]
    public void Device_facts_of_a_desktop()
    {
        var device = Make(version: "2.10.3", memory: 8192);
        Assert.Equal(0, device.GetNotchHeight());
        Assert.Equal("German", device.GetSystemLanguage());
        // The code packs the version with two digits each for the last two numbers: 2 * 10000 + 10
        // * 100 + 3 = 21003.
        Assert.Equal(21003, device.GetVersionCode());
        Assert.Equal(8192, device.GetDeviceMemory());
        Assert.Equal(DesktopDeviceActivity.AnonymousMacAddress, device.GetMacAddress());
        Assert.Equal("0123456789abcdef0123456789abcdef", device.GetUniqueId());
        // Without a memory delegate the device must still report a positive figure of its own.
        Assert.True(Make().GetDeviceMemory() > 0);
    }

    [Fact]
    public void Vibration_is_a_log_line_and_stopping_is_quiet_when_nothing_vibrates()
    {
        var device = Make();
        // Stopping before any start must leave no log line; the same call after StartVibrate does
        // write one.
        device.StopVibrate();
        Assert.False(_log.Contains("vibration stopped"));
        device.StartVibrate(new long[] { 0, 200, 100, 200 }, 2);
        Assert.True(_log.Contains("vibrate [0, 200, 100, 200] ms, times 2"));
        device.StopVibrate();
        Assert.True(_log.Contains("vibration stopped"));
    }
}
