/*
 * Pins down the static helpers of Util. The first class covers those that need no application:
 * hashing, parsing, rounding, rotation and random numbers. The second derives from AppWorldTest,
 * which supplies temporary folders, a log to search and scene objects, and covers paths, files,
 * device services, object lookup and the SceneServices hooks. A pattern to keep when changing
 * Util: many helpers answer bad input with a default value, often with a log entry, while md5file
 * throws.
 */
using System.Numerics;
using System.Text;
using AppCore;
using Engine.App;
using Engine.Core;

namespace Client.Tests.App;

/// <summary>The pure helpers: hashes, identifiers, conversions, URLs and geometry.</summary>
public class UtilValueTests
{
    /// <summary>
    /// The last row is not ASCII, so it also fixes the encoding that turns text into bytes before
    /// hashing.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5OfTextIsLowercaseHex(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    /// <summary>
    /// The last underscore decides, not the first: "a_b_42" gives "42" and not "b_42". Text without
    /// an underscore comes back whole.
    /// </summary>
    [Theory]
    [InlineData("a_b_42", "42")]
    [InlineData("42", "42")]
    [InlineData("trailing_", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// Scheme, port and path are each optional. The rows without a scheme matter because a strict
    /// URL parser would not accept them as a host.
    /// </summary>
    [Theory]
    [InlineData("https://game.example.com:8080/path/x", "game.example.com")]
    [InlineData("http://game.example.com/path", "game.example.com")]
    [InlineData("game.example.com/path", "game.example.com")]
    [InlineData("game.example.com", "game.example.com")]
    [InlineData("10.0.0.5:38388", "10.0.0.5")]
    public void GetDomainKeepsTheHost(string url, string expected) => Assert.Equal(expected, Util.GetDomain(url));

    /// <summary>
    /// 0.125 is an exact tie and goes to the even 0.12; 0.135 goes to the even 0.14. "2.345" looks
    /// like a tie, but its nearest binary value lies slightly above, so it becomes 2.35. Text that
    /// is not a number gives 0.
    /// </summary>
    public static TheoryData<object, float> Floats => new()
    {
        { 0.125, 0.12f },
        { 0.135, 0.14f },
        { 0.125f, 0.12f },
        { 3, 3f },
        { "2.345", 2.35f },
        { "nonsense", 0f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatRoundsToTwoDecimalsTiesToEven(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -1.5 gives -2. A value beyond
    /// the int range, such as 1e20, and unreadable text both give 0 without an exception.
    /// </summary>
    public static TheoryData<object, int> Ints => new()
    {
        { 2.5, 2 },
        { 3.5, 4 },
        { -1.5, -2 },
        { "17", 17 },
        { 1e20, 0 },
        { "x", 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntConvertsWithBankersRounding(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// The text row is 2^53 + 1, which a double cannot hold. Parsing it by way of a double would
    /// lose the final 1, so text needs a path of its own.
    /// </summary>
    [Theory]
    [InlineData(4.5, 4L)]
    [InlineData(1e15, 1000000000000000L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    public void LongConvertsToSixtyFourBits(object value, long expected) => Assert.Equal(expected, Util.Long(value));

    /// <summary>
    /// The arguments are centre, point, angle in degrees and expected result. In the third row the
    /// point lies one unit right of the centre (1, 1); half a turn puts it one unit left, at (0,
    /// 1). The z value of the point passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 0, 5, 90, 0, -1, 5)]
    [InlineData(0, 0, 0, 1, 0, 0, -90, 0, 1, 0)]
    [InlineData(1, 1, 0, 2, 1, 0, 180, 0, 1, 0)]
    [InlineData(0, 0, 0, 3, 4, 2, 0, 3, 4, 2)]
    public void PointRotateTurnsClockwiseInTheXYPlane(float cx, float cy, float cz, float px, float py, float pz, float angle, float x, float y, float z)
    {
        var r = Util.PointRotate(new Vector3(cx, cy, cz), new Vector3(px, py, pz), angle);
        // Five decimals are compared because the sine and cosine of a right angle are not exact in
        // floating point.
        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(z, r.Z, 5);
    }

    [Fact]
    public void IdentifiersAndTime()
    {
        string uuid = Util.GetUUID();
        Assert.Matches("^[0-9a-f]{32}$", uuid);
        Assert.NotEqual(uuid, Util.GetUUID());
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The time is in Unix milliseconds, UTC, and a second of slack on both sides allows for
        // the clock moving between the two readings.
        Assert.InRange(Util.GetTime(), now - 1000, now + 1000);
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void RandomStaysInItsRange()
    {
        for (int i = 0; i < 2000; i++)
        {
            // The integer form excludes its upper bound, so 3 to 6 yields 3, 4 or 5. The float
            // form is only held to lie within both bounds.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(7, Util.Random(7, 7));
        // An empty or reversed range returns the lower argument, where System.Random would throw
        // for the reversed one.
        Assert.Equal(7, Util.Random(7, 2));
        Assert.Equal(2f, Util.Random(2f, 2f));
    }
}

/// <summary>The helpers that touch the application folders, files and scene objects.</summary>
public class UtilWorldTests : AppWorldTest
{
    /// <summary>
    /// The trailing slash is part of the contract: callers append a relative name directly.
    /// </summary>
    [Fact]
    public void DataPathIsTheWritableContentRoot()
        => Assert.Equal(PersistentPath + "/StreamingAssets/", Util.DataPath);

    /// <summary>
    /// Desktop systems borrow a mobile name: Windows counts as android and macOS as ios, in the
    /// editor too. Linux has no mapping and gets the fallback.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.WindowsPlayer, "android")]
    [InlineData(RuntimePlatform.WindowsEditor, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.OSXPlayer, "ios")]
    [InlineData(RuntimePlatform.OSXEditor, "ios")]
    [InlineData(RuntimePlatform.LinuxPlayer, "unknown")]
    public void PlatformNames(RuntimePlatform platform, string expected)
    {
        Application.OverridePlatform(platform);
        Assert.Equal(expected, Util.GetPlatform());
    }

    [Fact]
    public void ContentPathsFollowThePlatform()
    {
        string data = Application.dataPath;
        // The helpers read the platform on each call, so one test can switch it and see the paths
        // change at once.
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        Assert.Equal(data + "/Raw/", Util.AppContentPath());
        Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
        Application.OverridePlatform(RuntimePlatform.Android);
        Assert.Equal("jar:file://" + data + "!/assets/", Util.AppContentPath());
        Application.OverridePlatform(RuntimePlatform.LinuxPlayer);
        Assert.Equal(PackagedPath + "/", Util.AppContentPath());
        // The Linux form points at the packaged content with two slashes after "file:", while the
        // iOS form above points at the writable folder with three.
        Assert.Equal("file://" + PackagedPath + "/", Util.GetRelativePath());
        Assert.Equal(Path.Combine(Root, "cache"), Util.TempPath);
    }

    [Fact]
    public void Md5FileHashesTheBytesAndThrowsWhenItCannot()
    {
        // The digest equals that of the text "abc" in the other class, so hashing a file and
        // hashing text agree on the same bytes.
        string path = Write("x.bin", "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(Root, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void GetFilesDropsMetaFilesAndUsesForwardSlashes()
    {
        Write("tree/a.lua", "");
        Write("tree/a.lua.meta", "");
        Write("tree/sub/b.lua", "");
        var files = Util.GetFiles(Path.Combine(Root, "tree"), "*", SearchOption.AllDirectories);
        // The results are made relative and sorted before comparing, because the file system
        // promises no order. The replacement only normalises what GetRelativePath returns; the
        // next check looks at the helper's own output.
        Assert.Equal(new[] { "a.lua", "sub/b.lua" }, files.Select(f => Path.GetRelativePath(Path.Combine(Root, "tree"), f).Replace('\\', '/')).Order());
        Assert.All(files, f => Assert.DoesNotContain('\\', f));
        Assert.Single(Util.GetDirectories(Path.Combine(Root, "tree"), "*", SearchOption.TopDirectoryOnly));
        // A folder that does not exist gives an empty list, so callers need no check beforehand.
        Assert.Empty(Util.GetFiles(Path.Combine(Root, "nowhere"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void WriteAllBytesCreatesTheFolderAndLogsAFailureInsteadOfThrowing()
    {
        string path = Path.Combine(Root, "deep/er/file.bin");
        Util.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        // The path now names a file, so no folder can be created beneath it. That makes a failure
        // that does not depend on permissions.
        Util.WriteAllBytes(Path.Combine(path, "under-a-file.bin"), new byte[] { 4 });
        Assert.True(LoggedError("写文本报错:"));
        Assert.True(LoggedError("  StackTrace::"));
    }

    // Links planted in the data folder (as the file itself, or as a folder on the way) must not
    // carry the write to a file outside it.
    [Theory]
    [InlineData("StreamingAssets/lua/NetWork.lua", "StreamingAssets/lua/NetWork.lua", false)]
    [InlineData("StreamingAssets/lua", "StreamingAssets/lua/outside.txt", true)]
    public void WriteAllBytesNeverWritesThroughALinkInTheDataFolder(string link, string written, bool folderLink)
    {
        string outside = Path.Combine(Root, "outside.txt");
        File.WriteAllText(outside, "precious");
        string linkPath = Path.Combine(PersistentPath, link);
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        // With a folder link to Root, the written path "StreamingAssets/lua/outside.txt" would
        // resolve to the file outside; with a file link, the written path is the link itself. The
        // two rows thus need different checks on the way to the target.
        if (folderLink) Directory.CreateSymbolicLink(linkPath, Root);
        else File.CreateSymbolicLink(linkPath, outside);

        Util.WriteAllBytes(Path.Combine(PersistentPath, written), new byte[] { 1, 2, 3 });

        // Both halves count: the outside file keeps its text, and the refusal is logged, so the
        // write did not just fail unnoticed.
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.True(LoggedError("写文本报错:refusing to write"));
    }

    [Fact]
    public void CleanAndDeleteDirectory()
    {
        Write("d/a.txt", "");
        Write("d/sub/b.txt", "");
        Write("d/sub/deeper/c.txt", "");
        string dir = Path.Combine(Root, "d");
        // Cleaning empties the folder at every depth but keeps the folder itself, whereas
        // DeleteDirectory removes it too.
        Util.CleanDirectory(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Write("d/again.txt", "");
        Util.DeleteDirectory(dir);
        Assert.False(Directory.Exists(dir));
        // Deleting a folder that is already gone must be harmless, so this repeated call has to
        // pass silently.
        Util.DeleteDirectory(dir);
        Util.CreateDirectory(dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void ReadFileSplitsGbkLinesAtCommas()
    {
        // Modern .NET has no code page 936 until this provider is registered, and GetEncoding
        // would throw without it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        string path = Path.Combine(Root, "table.csv");
        File.WriteAllBytes(path, Encoding.GetEncoding(936).GetBytes("id,名字\r\n1,苹果,\n"));
        var rows = Util.readFile(path);
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "id", "名字" }, rows[0]);
        // The trailing comma yields a third, empty field. The two lines end differently, one with
        // CR LF and one with LF, and the final line break adds no extra row.
        Assert.Equal(new[] { "1", "苹果", "" }, rows[1]);
        Assert.Empty(Util.readFile(Path.Combine(Root, "missing.csv")));
    }

    [Fact]
    public void FileTextFromDiskOrFromThePackage()
    {
        string path = Write("plain.txt", "on disk");
        Assert.Equal("on disk", Util.GetFileText(path, false));
        // A missing file reads as empty text, so callers cannot tell it from an empty file by the
        // result.
        Assert.Equal("", Util.GetFileText(Path.Combine(Root, "missing.txt"), false));

        var device = UseFakeDevice();
        device.PackagedFiles["serverVersion.txt"] = "1.2.3";
        Assert.Equal("1.2.3", Util.GetFileText("serverVersion.txt", true));
        Assert.True(Util.IsFileExist("serverVersion.txt"));
        Assert.False(Util.IsFileExist("appVersion.txt"));

        // From here the device calls fail. The helpers turn that into the same answers as for a
        // missing file, and only the log shows the difference.
        device.Failure = new IOException("storage gone");
        Assert.Equal("", Util.GetFileText("serverVersion.txt", true));
        Assert.False(Util.IsFileExist("serverVersion.txt"));
        Assert.True(LoggedError("storage gone"));
    }

    [Fact]
    public void PackagedFilesNeedTheDeviceServices()
    {
        // No fake device is installed in this test, so packaged files cannot be read. Both helpers
        // must give their defaults and log the reason, not fail on a null service.
        Assert.Equal("", Util.GetFileText("serverVersion.txt", true));
        Assert.False(Util.IsFileExist("serverVersion.txt"));
        Assert.True(LoggedError("the device services are not created yet"));
    }

    [Fact]
    public void ReachabilityFlags()
    {
        // The local network sets both flags, the carrier network just NetAvailable, and no network
        // neither.
        Application.OverrideInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.True(Util.NetAvailable && Util.IsWifi);
        Application.OverrideInternetReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.True(Util.NetAvailable && !Util.IsWifi);
        Application.OverrideInternetReachability(NetworkReachability.NotReachable);
        Assert.False(Util.NetAvailable || Util.IsWifi);
    }

    [Fact]
    public void ChildPeerAndClearChild()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        var deep = new GameObject("deep");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        deep.transform.SetParent(b.transform);

        Assert.Same(deep, Util.Child(root, "b/deep"));
        Assert.Same(deep, Util.Child(root.transform, "b/deep"));
        Assert.Null(Util.Child(root, "b/none"));
        Assert.Null(Util.Child((GameObject?)null, "a"));
        // Peer looks among the children of the object's parent, so it finds b from a. The root has
        // no parent and gets null.
        Assert.Same(b, Util.Peer(a, "b"));
        Assert.Null(Util.Peer(root, "a"));
        Assert.True(Util.ObjNotNil(a));

        Util.ClearChild(root.transform);
        Util.ClearChild(null);
        // The children are counted only after a frame has passed, when their destruction has taken
        // effect.
        Frame();
        Assert.Equal(0, root.transform.childCount);
        // The variable still holds a C# reference, but its object is destroyed; ObjNotNil treats
        // that the same as null.
        Assert.False(Util.ObjNotNil(a));
        Assert.False(Util.ObjNotNil(null));
    }

    public sealed class Marker : Behaviour { }

    [Fact]
    public void AddReplacesTheComponentAndGetFindsItBelow()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var first = child.AddComponent<Marker>();
        child.AddComponent<Marker>();

        // Both existing markers go and one new one remains. The removal is visible at once,
        // without a frame, so a lookup straight after Add cannot return an old component.
        var fresh = Util.Add<Marker>(child);
        Assert.Same(fresh, child.GetComponents<Marker>().Single());
        Assert.False(EngineObject.IsAlive(first));
        Assert.Same(fresh, Util.Get<Marker>(root, "child"));
        Assert.Same(fresh, Util.Get<Marker>(root.transform, "child"));
        Assert.Null(Util.Get<Marker>(root, "nobody"));
        Assert.Null(Util.Add<Marker>((GameObject?)null));
    }

    [Fact]
    public void UnitPositionsComeFromTheLayoutPlusTheOffset()
    {
        Util.unitInfo = new UnitInfo { listPos = { new Vector3(1, 2, 3) }, listScale = { new Vector3(2, 2, 2) } };
        // The layout's z is shifted by -3.7, so 3 becomes -0.7; x, y and the scale are returned as
        // stored.
        Assert.Equal(new Vector3(1, 2, 3 - 3.7f), Util.UnitPos(0));
        Assert.Equal(new Vector3(2, 2, 2), Util.UnitScale(0));
        // An index past the end gives the zero vector and a logged error, not an exception.
        Assert.Equal(Vector3.Zero, Util.UnitPos(5));
        Assert.True(LoggedError("has no position 5"));
    }

    [Fact]
    public void TheLayoutLoadsOnceFromTheBuiltInResources()
    {
        int loads = 0;
        // The loader counts its calls and answers to one resource name only, so the test fixes
        // both that name and the single load. Here z is 1 - 3.7 = -2.7.
        SceneServices.LoadBuiltInResource = name =>
        {
            loads++;
            return name == "UnitPosAsset" ? new UnitInfo { listPos = { Vector3.One } } : null;
        };
        Assert.Equal(new Vector3(1, 1, 1 - 3.7f), Util.UnitPos(0));
        Util.UnitPos(0);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void SceneServicesAnswerWhenPluggedInAndNullUntilThen()
    {
        // The hooks are delegates that other code plugs in; until then the helpers return null,
        // and the ray cast also logs a warning.
        Assert.Null(Util.RayDetection(Vector3.Zero, Vector3.UnitZ));
        Assert.Null(Util.GetTopUIObject());
        Assert.True(LoggedWarning("no physics ray cast"));

        var hit = new GameObject("hit");
        SceneServices.Raycast = (origin, direction) => direction.Z > 0 ? hit : null;
        SceneServices.TopUIObject = () => hit;
        Assert.Same(hit, Util.RayDetection(Vector3.Zero, Vector3.UnitZ));
        Assert.Null(Util.RayDetection(Vector3.Zero, -Vector3.UnitZ));
        Assert.Same(hit, Util.GetTopUIObject());

        (Component, string)? sprite = null;
        // The recorder keeps what the helper passes on, showing that the component and the sprite
        // name arrive unchanged.
        SceneServices.SetRendererSprite = (r, n) => sprite = (r, n);
        Util.SetSpriteRenderSprite(hit.transform, "icon_gold");
        Assert.Equal((hit.transform, "icon_gold"), sprite!.Value);
    }

    [Fact]
    public void QuitGameAsksTheApplicationToQuit()
    {
        // Quitting only raises a request flag, so the test process goes on and can read it.
        Util.QuitGame();
        Assert.True(Application.isQuitRequested);
    }

    [Fact]
    public void CheckRuntimeFileIsZeroOutsideTheEditor() => Assert.Equal(0, Util.CheckRuntimeFile());

    /// <summary>
    /// The data path is trimmed first so that exactly one slash joins the two parts.
    /// </summary>
    [Fact]
    public void GetFullPathAppendsToTheProjectFolder()
        => Assert.Equal(Application.dataPath.TrimEnd('/') + "/Assets/x.png", Util.GetFullPath("Assets/x.png"));
}
