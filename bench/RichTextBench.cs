using System.Text;
using EmojiText;
using Engine.Logging;

namespace Bench;

/// <summary>
/// A 200-character chat line with eight emoji and two tags parsed against a full-size emoji table (1,700 keys:
/// single code points and two-code-point flags), against the same-length line with neither (the work every
/// text does), and against the emoji replacement that tries every substring length at each position instead
/// of stopping at the longest key.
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
        for (int cp = 0x1F300; cp < 0x1F700; cp++) table.Append(cp.ToString("X")).Append(",emoji").Append(n++).Append(';');
        for (int a = 0x1F1E6; a <= 0x1F1FF; a++)
            for (int b = 0x1F1E6; b <= 0x1F1FF; b++)
                table.Append(a.ToString("X")).Append('-').Append(b.ToString("X")).Append(",emoji").Append(n++).Append(';');
        EmojiText.EmojiText.EmojiNameToIndex = null;
        EmojiText.EmojiText.LoadTable(table.ToString());
        var keys = EmojiText.EmojiText.EmojiNameToIndex!;

        string chat = Line(withRich: true);
        string plain = Line(withRich: false);
        var tags = new List<TagData>();
        string? sink = null;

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
        Console.WriteLine($"  replacement trying every length (emoji step alone) {u,8:F2} us/line   capped parse is {u / r:F1}x faster");
    }

    static string Line(bool withRich)
    {
        var sb = new StringBuilder();
        string[] emoji = { "\U0001F600", "\U0001F1E8\U0001F1F3", "\U0001F44D", "\U0001F389" };
        int e = 0;
        while (sb.Length < 200)
        {
            sb.Append("hello there, see you at the usual place ");
            if (!withRich) continue;
            sb.Append(emoji[e++ % emoji.Length]);
            if (e == 3) sb.Append("<t=1,12>");
            if (e == 6) sb.Append("<t=4,join us,ffcc00>");
        }
        string s = sb.ToString();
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
            for (int len = text.Length - i; len >= 1; len--)
            {
                if (table.TryGetValue(text.Substring(i, len), out string? number))
                {
                    sb.Append("<t=1,").Append(number).Append('>');
                    matched = len;
                    break;
                }
            }
            if (matched == 0) { sb.Append(text[i]); matched = 1; }
            i += matched;
        }
        return sb.ToString();
    }
}
