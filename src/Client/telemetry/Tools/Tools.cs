using System.Numerics;
using Engine.App;
using Engine.Logging;
using Engine.Platform;
using Engine.Text;
using Engine.UI.Events;
using Input = Engine.Input.Input;

namespace ScriptApi;

/// <summary>
/// Small device and screen services for the scripts: device facts, the OS and network type, the
/// system language, a UI hit test for the first touch, the width of a text in a font, a test for
/// emoji names hidden in player text, screen size and orientation, and one geometry helper.
/// Stateless; main thread only. Ids and hardware addresses are handed to the scripts and never logged.
/// </summary>
public static class Tools
{
    static readonly List<RaycastResult> s_hits = new();
    static PointerEventData? s_pointer;
    static EventSystem? s_pointerSystem;
    static Dictionary<string, string>? s_measuredTable;
    static int s_measuredCount = -1, s_longestName;

    // Device facts. Editors on the desktop systems and iOS have no host activity and answer empty text.
    public static string GetCountryStr() => Fact(f => f.GetCountryZipCode());
    public static string GetMacAdessStr() => Fact(f => f.GetLocalMacAddressFromIp());
    public static string getImei() => Fact(f => f.GetImei());
    public static string getImsi() => Fact(f => f.GetImsi());
    public static string getOsVersion() => Fact(f => f.GetOsVersion());
    public static string getModel() => Fact(f => f.GetModel());
    public static string getScreenRes() => Fact(f => f.GetScreen());

    /// <summary>The first network interface's physical address as hexadecimal digits; "" without one. Not logged.</summary>
    public static string GetMacAdress()
    {
        try
        {
            return DevicePlatform.Facts.GetFirstPhysicalAddress() ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("Tools.GetMacAdress: the device did not answer: " + e.Message);
            return "";
        }
    }

    public static string GetSystemLanguage() => Application.systemLanguage.ToString();

    public static string getOs() => Application.platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "PC",
    };

    public static string getFCMId() => "";

    /// <summary>"1" through the carrier's data network, "2" through a local network, "0" when not reachable.</summary>
    public static string getNetworkType() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "1",
        NetworkReachability.ReachableViaLocalAreaNetwork => "2",
        _ => "0",
    };

    /// <summary>Whether the first touch is over a UI object of the current event system; the mouse pointer is not tested.</summary>
    public static bool isPointerOverUIObject()
    {
        var touches = Input.touchCount;
        Log.Info("isPointerOverUIObject 0 : " + touches);
        if (touches == 0) return false;
        var system = EventSystem.current;
        if (system is null) return false;
        if (s_pointer is null || !ReferenceEquals(s_pointerSystem, system))
        {
            s_pointer = new PointerEventData(system);
            s_pointerSystem = system;
        }
        s_pointer.position = Input.GetTouch(0).position;
        system.RaycastAll(s_pointer, s_hits);
        var count = s_hits.Count;
        s_hits.Clear();
        Log.Info("isPointerOverUIObject 1 : " + count);
        return count > 0;
    }

    /// <summary>
    /// True for text holding "/u" or any emoji name of the emoji table anywhere inside it. Substrings
    /// longer than the table's longest name cannot match, so only those up to that length are tried:
    /// the same answers in time linear in the text for a given table.
    /// </summary>
    public static bool containsInvalidChar(string inputString)
    {
        if (string.IsNullOrEmpty(inputString)) return false;
        if (inputString.Contains("/u", StringComparison.Ordinal)) return true;
        var table = global::EmojiText.EmojiText.EmojiNameToIndex;
        if (table is null || table.Count == 0) return false;
        var longest = LongestName(table);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        var text = inputString.AsSpan();
        for (int start = 0; start < text.Length; start++)
        {
            var most = Math.Min(longest, text.Length - start);
            for (int length = most; length >= 1; length--)
            {
                if (lookup.ContainsKey(text.Slice(start, length))) return true;
            }
        }
        return false;
    }

    public static string removeInvalidChar(string value) => value;

    /// <summary>
    /// The advance width in pixels of <paramref name="text"/> in the registered font at this size; 0,
    /// with a log line, when there is no such font.
    /// </summary>
    public static float GetFontWidth(string fontName, string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!FontLibrary.TryGet(fontName, out var font) && !FontLibrary.TryGet("Fonts/" + fontName, out font))
        {
            Log.Error("Tools.GetFontWidth: there is no font \"" + fontName + "\"");
            return 0;
        }
        font.RequestCharactersInTexture(text, fontSize, FontStyle.Normal);
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codePoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codePoint = char.ConvertToUtf32(text[i], text[++i]);
            if (font.GetCharacterInfo(codePoint, out var info, fontSize, FontStyle.Normal)) width += info.advance;
        }
        return width;
    }

    public static int getScreenWidth() => Screen.width;

    public static int getScreenHeight() => Screen.height;

    public static void setScreenResolution(int width, int height) => Screen.SetResolution(width, height, true);

    /// <summary>Automatic rotation, landscape-left only.</summary>
    public static void setAutoRotate()
    {
        Screen.orientation = ScreenOrientation.AutoRotation;
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = false;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
    }

    /// <summary>
    /// The point on the segment P1 = (m1, n1) to P2 = (m2, n2) that lies <paramref name="dis"/> short of
    /// P2, measured from P1. A distance of 0 or less gives P2, one of |P1P2| or more gives P1, two equal
    /// points give P1, and a vertical segment is walked along y.
    /// </summary>
    public static Vector2 pointXY(float m1, float n1, float m2, float n2, float dis)
    {
        double dx = (double)m2 - m1, dy = (double)n2 - n1;
        var length = Math.Sqrt(dx * dx + dy * dy);
        var r = (double)(float)(length - dis);
        if (!double.IsFinite(r) || length == 0 || r <= 0) return new Vector2(m1, n1);
        if (r >= length) return new Vector2(m2, n2);
        if (m1 == m2) return new Vector2(m1, (float)(n1 + Math.Sign(dy) * r));

        // On the line y = n1 + a (x - m1): (a² + 1) x² + 2 (a b - m1) x + (b² + m1² - r²) = 0 with b = -a m1.
        double a = ((double)n1 - n2) / ((double)m1 - m2), b = -a * m1;
        double qa = a * a + 1, qb = 2 * (a * b - m1), qc = b * b + (double)m1 * m1 - r * r;
        var root = Math.Sqrt(Math.Max(0, qb * qb - 4 * qa * qc));
        double first = (-qb + root) / (2 * qa), second = (-qb - root) / (2 * qa);
        double lo = Math.Min(m1, m2), hi = Math.Max(m1, m2);
        double x = first == second ? first
            : first >= lo && first <= hi ? first
            : second >= lo && second <= hi ? second
            // Rounding pushed both roots just outside the segment: take the one nearer to it.
            : Math.Clamp(Distance(first, lo, hi) <= Distance(second, lo, hi) ? first : second, lo, hi);
        return new Vector2((float)x, (float)(n1 - a * m1 + a * x));
    }

    public static void purcaseTest1() { }
    public static void purcaseTest2() { }
    public static void purcaseTest3() { }
    public static void purcaseTest(string name, string orderID) { }
    public static void GetPrice(string id) { }

    static double Distance(double x, double lo, double hi) => x < lo ? lo - x : x > hi ? x - hi : 0;

    static string Fact(Func<IDeviceFacts, string> ask)
    {
        if (Application.platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.IPhonePlayer) return "";
        try
        {
            return ask(DevicePlatform.Facts) ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("Tools: the device did not answer: " + e.Message);
            return "";
        }
    }

    static int LongestName(Dictionary<string, string> table)
    {
        if (!ReferenceEquals(table, s_measuredTable) || table.Count != s_measuredCount)
        {
            var longest = 0;
            foreach (var key in table.Keys) longest = Math.Max(longest, key.Length);
            s_measuredTable = table;
            s_measuredCount = table.Count;
            s_longestName = longest;
        }
        return s_longestName;
    }
}
