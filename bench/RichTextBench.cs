/*
 * Measures the cost of emoji and tags in text twice: for the parser alone, and then for whole
 * engine frames. Run builds an emoji table and two lines of equal length, times the parser on each
 * and ReplaceTryingEveryLength on the rich one, and hands both lines to Screen. Screen puts rich
 * and plain texts on one canvas and activates one group at a time, so a measured frame works on
 * one kind only. The emoji table and the overlay hook are static state, which Screen clears before
 * it stops the engine.
 */
using System.Numerics;
using System.Text;
using AppCore.ResourceLoader;
using EmojiText;
using Engine.Core;
using Engine.Loop;
using Engine.Logging;
using Engine.Text;
using Engine.UI;

namespace Bench;

/// <summary>
/// A 200-character chat line with eight emoji and two tags parsed against a full-size emoji table (1,700 keys:
/// single code points and two-code-point flags), against the same-length line with neither (the work every
/// text does), and against the emoji replacement that tries every substring length at each position instead
/// of stopping at the longest key. Then a screen of 50 such lines whose texts all change every frame, through
/// the engine frame (parse, mesh builds, overlays placed from pools), against 50 plain labels with the plain line.
/// </summary>
public static class RichTextBench
{
    const int Batches = 21;
    const int LinesPerBatch = 2_000;

    public static void Run()
    {
        Log.SetSinks();
        var table = new StringBuilder();
        int n = 0;
        // 1,024 single code points get numbers 0 to 1023, as in "1F300,emoji0;". The 26 x 26
        // letter pairs below carry on from 1024, as in "1F1E6-1F1E6,emoji1024;", and bring the
        // total to 1,700.
        for (int cp = 0x1F300; cp < 0x1F700; cp++) table.Append(cp.ToString("X")).Append(",emoji").Append(n++).Append(';');
        for (int a = 0x1F1E6; a <= 0x1F1FF; a++)
            for (int b = 0x1F1E6; b <= 0x1F1FF; b++)
                table.Append(a.ToString("X")).Append('-').Append(b.ToString("X")).Append(",emoji").Append(n++).Append(';');
        // Cleared first, so that the keys read back below come from the table loaded here.
        EmojiText.EmojiText.EmojiNameToIndex = null;
        EmojiText.EmojiText.LoadTable(table.ToString());
        var keys = EmojiText.EmojiText.EmojiNameToIndex!;

        string chat = Line(withRich: true);
        string plain = Line(withRich: false);
        var tags = new List<TagData>();
        string? sink = null;

        // The tag list is emptied per line, or it would grow through the batch. The result goes to
        // a captured variable that GC.KeepAlive reads later, which keeps the work observable.
        void Rich() { for (int i = 0; i < LinesPerBatch; i++) { tags.Clear(); sink = EmojiText.EmojiText.ParseForDisplay(chat, 20, tags, out _); } }
        void Plain() { for (int i = 0; i < LinesPerBatch; i++) { tags.Clear(); sink = EmojiText.EmojiText.ParseForDisplay(plain, 20, tags, out _); } }
        void Uncapped() { for (int i = 0; i < LinesPerBatch; i++) sink = ReplaceTryingEveryLength(chat, keys); }

        for (int i = 0; i < 3; i++) { Rich(); Plain(); Uncapped(); }
        var rich = new List<double>();
        var flat = new List<double>();
        var uncapped = new List<double>();
        for (int b = 0; b < Batches; b++)
        {
            rich.Add(BenchClock.Microseconds(Rich) / LinesPerBatch);
            flat.Add(BenchClock.Microseconds(Plain) / LinesPerBatch);
            uncapped.Add(BenchClock.Microseconds(Uncapped) / LinesPerBatch);
        }
        GC.KeepAlive(sink);
        double r = BenchClock.Median(rich), p = BenchClock.Median(flat), u = BenchClock.Median(uncapped);
        Console.WriteLine($"rich-text parse of a {chat.Length}-unit chat line, {keys.Count} emoji keys (median of {Batches} batches):");
        Console.WriteLine($"  with 8 emoji and 2 tags       {r,8:F2} us/line");
        Console.WriteLine($"  same length, no emoji or tags {p,8:F2} us/line   ratio {r / p:F2}x");
        // Here the uncapped time is divided by the rich parse time, the other way round from the
        // ratio above. It covers the emoji step alone while the parse covers tags as well, so the
        // factor understates the gap.
        Console.WriteLine($"  replacement trying every length (emoji step alone) {u,8:F2} us/line   capped parse is {u / r:F1}x faster");
        Screen(chat, plain);
    }

    /// <summary>
    /// The frame count has to stay even. RichFrames and PlainFrames share flip, and with an even
    /// count each starts on version 0 after ending on version 1. With an odd count a group would
    /// start on the text it already shows, and that frame would change nothing.
    /// </summary>
    const int ScreenLines = 50, ScreenFrames = 40;

    static void Screen(string chat, string plain)
    {
        UiBenchEngine.Start();
        var font = new Font("Bench", new IFontFace[] { new BoxFace() });
        // Set before any rich text runs a frame, as it supplies the objects shown over emoji.
        // Passing false to SetParent keeps the item's local placement.
        RichTextHooks.CreateOverlayObject = parent =>
        {
            var item = new GameObject("EmojiImage", typeof(RectTransform), typeof(MImage), typeof(Button));
            item.transform.SetParent(parent, false);
            return item;
        };
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var rich = new EmojiText.EmojiText[ScreenLines];
        var labels = new Text[ScreenLines];
        for (int i = 0; i < ScreenLines; i++)
        {
            rich[i] = Line<EmojiText.EmojiText>(canvas, font, i, 0);
            // Rich lines are 520 wide from x = 0, so the labels at 540 sit beside them with a gap
            // of 20.
            labels[i] = Line<Text>(canvas, font, i, 540);
        }
        // Two versions of each line, so every frame changes every text.
        string[] chats = { chat, chat.Replace("hello", "howdy", StringComparison.Ordinal) };
        // Both words have five letters, so the two versions have the same length and differ only
        // in content.
        string[] plains = { plain, plain.Replace("hello", "howdy", StringComparison.Ordinal) };
        int flip = 0;
        void RichFrames()
        {
            for (int f = 0; f < ScreenFrames; f++, flip ^= 1)
            {
                foreach (var t in rich) t.text = chats[flip];
                FrameLoop.RunFrame(1f / 60f);
            }
        }
        void PlainFrames()
        {
            for (int f = 0; f < ScreenFrames; f++, flip ^= 1)
            {
                foreach (var t in labels) t.text = plains[flip];
                FrameLoop.RunFrame(1f / 60f);
            }
        }
        // Each group gets a warm-up pass with the other switched off, as in the timed rounds.
        foreach (var l in labels) l.gameObject.SetActive(false);
        RichFrames();
        foreach (var l in labels) l.gameObject.SetActive(true);
        foreach (var t in rich) t.gameObject.SetActive(false);
        PlainFrames();

        var richTimes = new List<double>();
        var plainTimes = new List<double>();
        for (int b = 0; b < 9; b++)
        {
            // The switching happens outside the timed calls, so only the frames themselves are
            // measured.
            foreach (var t in rich) t.gameObject.SetActive(true);
            foreach (var l in labels) l.gameObject.SetActive(false);
            richTimes.Add(BenchClock.Microseconds(RichFrames) / ScreenFrames);
            foreach (var t in rich) t.gameObject.SetActive(false);
            foreach (var l in labels) l.gameObject.SetActive(true);
            plainTimes.Add(BenchClock.Microseconds(PlainFrames) / ScreenFrames);
        }
        double rf = BenchClock.Median(richTimes), pf = BenchClock.Median(plainTimes);
        Console.WriteLine($"a screen of {ScreenLines} lines, every text changed each frame (engine frame, median of 9 batches):");
        Console.WriteLine($"  rich lines with emoji overlays {rf,9:F1} us/frame");
        Console.WriteLine($"  plain labels, plain line       {pf,9:F1} us/frame   ratio {rf / pf:F2}x");
        RichTextHooks.CreateOverlayObject = null;
        EmojiText.EmojiText.release();
        UiBenchEngine.Stop();
    }

    static T Line<T>(Canvas canvas, Font font, int i, float x) where T : Text
    {
        var go = new GameObject("line" + i, typeof(RectTransform), typeof(T));
        go.transform.SetParent(canvas.transform, false);
        var t = go.GetComponent<T>()!;
        t.font = font;
        t.fontSize = 20;
        var rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(520, 160); // room for the whole wrapped line, so every overlay is placed
        rt.anchoredPosition = new Vector2(x, i * 38);
        return t;
    }

    /// <summary>Glyphs as filled boxes: half an em wide, 0.7 em tall.</summary>
    sealed class BoxFace : IFontFace
    {
        public string Name => "Box";
        public bool HasGlyph(int codePoint) => true;
        public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

        public GlyphBitmap? Rasterize(int codePoint, float s)
        {
            // A space has an empty bitmap but the same 0.5 * s width value as the boxes, so words
            // are still spaced apart.
            if (codePoint == ' ') return new GlyphBitmap(0, 0, 0, 0, 0.5f * s, Array.Empty<byte>());
            // At size 20 a box is 10 x 14 pixels, 140 bytes. The minimum of 1 matters below size
            // 2, where the cast would give a width of 0.
            int w = Math.Max(1, (int)(0.5f * s)), h = Math.Max(1, (int)(0.7f * s));
            var px = new byte[w * h];
            Array.Fill(px, (byte)255);
            return new GlyphBitmap(w, h, 0, h, 0.5f * s, px);
        }
    }

    static string Line(bool withRich)
    {
        var sb = new StringBuilder();
        string[] emoji = { "\U0001F600", "\U0001F1E8\U0001F1F3", "\U0001F44D", "\U0001F389" };
        int e = 0;
        // The phrase is 40 units long, so five passes make the plain line exactly 200.
        while (sb.Length < 200)
        {
            sb.Append("hello there, see you at the usual place ");
            if (!withRich) continue;
            sb.Append(emoji[e++ % emoji.Length]);
            if (e == 3) sb.Append("<t=1,12>");
            if (e == 6) sb.Append("<t=4,join us,ffcc00>");
        }
        string s = sb.ToString();
        // Cuts the rich line to the plain line's length. Its fifth pass starts at 178 units and
        // ends at 220, so the cut falls inside the phrase and splits neither a surrogate pair nor
        // a tag. Changing the phrase or the emoji moves that point.
        return s.Length > 200 ? s[..200] : s;
    }

    // The replacement as first written: every remaining substring length, longest first, at every position.
    static string ReplaceTryingEveryLength(string text, Dictionary<string, string> table)
    {
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int matched = 0;
            // Longest first, so a two-code-point flag of four units is found as a whole. A
            // position without a match costs one substring per remaining unit: for 200 units of
            // plain text that is 200 + 199 + ... + 1 = 20,100 substrings.
            for (int len = text.Length - i; len >= 1; len--)
            {
                if (table.TryGetValue(text.Substring(i, len), out string? number))
                {
                    sb.Append("<t=1,").Append(number).Append('>');
                    matched = len;
                    break;
                }
            }
            // Without a match one UTF-16 unit is copied and the scan moves on by one, so i
            // advances on each pass and the loop ends. An unknown emoji made of a surrogate pair
            // is copied in two steps and comes out unchanged.
            if (matched == 0) { sb.Append(text[i]); matched = 1; }
            i += matched;
        }
        return sb.ToString();
    }
}
