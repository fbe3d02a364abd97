/*
 * Checks the static ScriptApi.Tools helpers by replacing what they read: the platform, the
 * reachability, the device facts, the emoji table, the font registry and the screen handler. Each
 * test sets its override, calls the helper and compares the answer. All of these are process-wide,
 * so the class belongs to a shared test collection, whose classes xUnit runs one after another,
 * and Dispose puts the statics back after each test.
 */
using System.Numerics;
using Client.Tests.UI.Text;
using Engine.App;
using Engine.Platform;
using Engine.Text;
using ScriptApi;

namespace Client.Tests.Telemetry.Tools;

/// <summary>The scripts' device and screen services: facts by platform, emoji names hidden in text, font widths and the segment point.</summary>
[Collection(ClientStatics.Name)]
public sealed class DeviceToolsTests : IDisposable
{
    /// <summary>
    /// Read when the test instance is created, before a test body can replace the table; xUnit
    /// makes a new instance per test, so Dispose gives back what was there.
    /// </summary>
    readonly Dictionary<string, string>? _savedTable = EmojiText.EmojiText.EmojiNameToIndex;

    public void Dispose()
    {
        EmojiText.EmojiText.EmojiNameToIndex = _savedTable;
        Application.OverridePlatform(null);
        Application.OverrideInternetReachability(null);
        DevicePlatform.Facts = null!;
        Screen.ResetForTests();
    }

    /// <summary>
    /// Seven answers are joined with bars, so a platform without a host activity yields seven empty
    /// strings, seen as six bars.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "44|AA|imei|imsi|13|Pixel|1080x1920")]
    [InlineData(RuntimePlatform.Android, "44|AA|imei|imsi|13|Pixel|1080x1920")]
    [InlineData(RuntimePlatform.WindowsEditor, "||||||")]
    [InlineData(RuntimePlatform.OSXEditor, "||||||")]
    [InlineData(RuntimePlatform.IPhonePlayer, "||||||")]
    public void Device_facts_come_from_the_host_activity_except_where_there_is_none(RuntimePlatform platform, string expected)
    {
        Application.OverridePlatform(platform);
        var facts = new FakeDeviceFacts
        {
            CountryZipCode = "44", MacAddressFromIp = "AA", Imei = "imei", Imsi = "imsi", OsVersion = "13", Model = "Pixel", ScreenText = "1080x1920",
        };
        DevicePlatform.Facts = facts;
        var answers = string.Join("|", ScriptApi.Tools.GetCountryStr(), ScriptApi.Tools.GetMacAdessStr(), ScriptApi.Tools.getImei(),
            ScriptApi.Tools.getImsi(), ScriptApi.Tools.getOsVersion(), ScriptApi.Tools.getModel(), ScriptApi.Tools.getScreenRes());
        Assert.Equal(expected, answers);
        // Empty answers are not enough here: the fake must not have been asked at all on these
        // platforms.
        if (expected.StartsWith('|')) Assert.Empty(facts.Calls);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.LinuxPlayer, "PC")]
    [InlineData(RuntimePlatform.WindowsEditor, "PC")]
    public void The_os_is_named_by_platform(RuntimePlatform platform, string expected)
    {
        Application.OverridePlatform(platform);
        Assert.Equal(expected, ScriptApi.Tools.getOs());
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "1")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "2")]
    [InlineData(NetworkReachability.NotReachable, "0")]
    public void The_network_type_follows_reachability(NetworkReachability reachability, string expected)
    {
        Application.OverrideInternetReachability(reachability);
        Assert.Equal(expected, ScriptApi.Tools.getNetworkType());
    }

    /// <summary>
    /// The marker "/u" counts even with nothing after it, while a table name must appear whole:
    /// "smil" is a part of "smiley" and "o k" is broken by a space.
    /// </summary>
    [Theory]
    [InlineData("hello /u1F600", true)]
    [InlineData("/u", true)]
    [InlineData("a plain line", false)]
    [InlineData("", false)]
    [InlineData("xxsmileyy", true)]   // a name inside a longer word
    [InlineData("smil", false)]
    [InlineData("ok", true)]
    [InlineData("o k", false)]
    public void Emoji_names_are_found_anywhere_in_the_text(string text, bool expected)
    {
        // The longest name has 19 characters, more than any of the texts, so a search bounded by
        // it must also stop at the end of the text.
        EmojiText.EmojiText.EmojiNameToIndex = new Dictionary<string, string> { ["smiley"] = "1", ["ok"] = "2", ["thumbs_up_long_name"] = "3" };
        Assert.Equal(expected, ScriptApi.Tools.containsInvalidChar(text));
    }

    /// <summary>
    /// Compares the helper with a brute-force search over random words. The fixed seed repeats the
    /// same words on each run, so a failure can be reproduced.
    /// </summary>
    [Fact]
    public void Bounding_the_substrings_by_the_longest_name_gives_the_same_answers_as_trying_every_one()
    {
        var random = new Random(3);
        // Names have 1 to 8 characters, and Distinct is needed because short ones repeat and
        // ToDictionary throws on a duplicate key.
        var names = Enumerable.Range(0, 200).Select(_ => Word(random, random.Next(1, 9))).Distinct().ToList();
        EmojiText.EmojiText.EmojiNameToIndex = names.ToDictionary(n => n, n => n);
        for (int i = 0; i < 300; i++)
        {
            var text = Word(random, random.Next(0, 40));
            // Tries each start with each length that still fits; a text of 3 characters gives 3 +
            // 2 + 1 = 6 substrings, and an empty text gives none.
            var everySubstring = Enumerable.Range(0, text.Length)
                .Any(start => Enumerable.Range(1, text.Length - start).Any(len => names.Contains(text.Substring(start, len))));
            // "/u" is added to the expectation because it is refused whether or not the table
            // holds it.
            Assert.Equal(everySubstring || text.Contains("/u"), ScriptApi.Tools.containsInvalidChar(text));
        }
        // A new table is measured again.
        EmojiText.EmojiText.EmojiNameToIndex = new Dictionary<string, string> { ["averyveryverylongname"] = "1" };
        // This name has 21 letters while the random ones had at most 8, so a length remembered
        // from the earlier table would miss it.
        Assert.True(ScriptApi.Tools.containsInvalidChar("xx averyveryverylongname"));
    }

    /// <summary>
    /// The alphabet contains both "/" and "u", so the marker turns up by chance in some of the
    /// texts.
    /// </summary>
    static string Word(Random random, int length) => new(Enumerable.Range(0, length).Select(_ => "abcde/u"[random.Next(7)]).ToArray());

    /// <summary>
    /// The distance is measured back from P2 towards P1 and held within the segment. From (0,0) to
    /// (3,4) the length is 5, so a distance of 2 leaves 3/5 of the way from P1: (1.8, 2.4). The
    /// last row has length 0 and must still give a point, not NaN.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Points => new()
    {
        // P1, P2, dis → the point
        { 0, 0, 3, 4, 0, 3, 4 },          // no distance: P2
        { 0, 0, 3, 4, 5, 0, 0 },          // the whole length: P1
        { 0, 0, 3, 4, 2, 1.8f, 2.4f },    // 3 along from P1
        { 3, 4, 0, 0, 2, 1.2f, 1.6f },    // the other way
        { 0, 0, 3, 4, 7, 0, 0 },          // past P1: P1
        { 0, 0, 3, 4, -1, 3, 4 },         // beyond P2: P2
        { 2, 1, 2, 6, 1, 2, 5 },          // a vertical segment
        { 2, 6, 2, 1, 1, 2, 2 },          // and downwards
        { 1, 1, 1, 1, 0, 1, 1 },          // one point
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_segment_point_is_defined_for_every_distance(float m1, float n1, float m2, float n2, float dis, float x, float y)
    {
        var p = ScriptApi.Tools.pointXY(m1, n1, m2, n2, dis);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void Font_width_adds_the_advances_and_an_unknown_font_is_zero()
    {
        FontLibrary.Register("ToolsBox", BoxFontFace.MakeFont("ToolsBox"));
        try
        {
            // Each of the five box glyphs advances 10 at size 20.
            Assert.Equal(5 * 10f, ScriptApi.Tools.GetFontWidth("ToolsBox", "abcde", 20));
            Assert.Equal(0f, ScriptApi.Tools.GetFontWidth("ToolsBox", "", 20));
            using var log = new LogCapture();
            Assert.Equal(0f, ScriptApi.Tools.GetFontWidth("NoSuchFont", "abc", 20));
            Assert.True(log.Contains("NoSuchFont"));
        }
        finally
        {
            // The font registry outlives the test, so the font is removed even when an assertion
            // fails.
            FontLibrary.Unregister("ToolsBox");
        }
    }

    [Fact]
    public void Screen_requests_reach_the_window_and_auto_rotation_allows_landscape_left_only()
    {
        var asked = new List<(int, int, bool)>();
        Screen.resolutionRequestHandler = (w, h, full) => asked.Add((w, h, full));
        ScriptApi.Tools.setScreenResolution(800, 600);
        // A width of 0 must be dropped before it reaches the handler, so one request is recorded,
        // with full screen set.
        ScriptApi.Tools.setScreenResolution(0, 600);
        Assert.Equal(new[] { (800, 600, true) }, asked);

        ScriptApi.Tools.setAutoRotate();
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
        Assert.True(Screen.autorotateToLandscapeLeft);
        Assert.False(Screen.autorotateToLandscapeRight || Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown);
    }

    /// <summary>
    /// A missing name and a board maker's placeholder text both fall back to "PC", while a real
    /// name loses its trailing line break.
    /// </summary>
    [Fact]
    public void The_desktop_names_a_machine_without_a_product_name_PC_and_never_logs_the_address()
    {
        Assert.Equal("PC", new DesktopDeviceFacts(productName: () => null).GetModel());
        Assert.Equal("PC", new DesktopDeviceFacts(productName: () => "To be filled by O.E.M.").GetModel());
        Assert.Equal("ThinkPad X1", new DesktopDeviceFacts(productName: () => "ThinkPad X1\n").GetModel());

        DevicePlatform.Facts = new FakeDeviceFacts { PhysicalAddress = "A1B2C3D4E5F6" };
        // Capturing starts before the address is read, so a line logged during the call would be
        // seen.
        using var log = new LogCapture();
        Assert.Equal("A1B2C3D4E5F6", ScriptApi.Tools.GetMacAdress());
        Assert.False(log.Contains("A1B2C3D4E5F6"));
    }
}
