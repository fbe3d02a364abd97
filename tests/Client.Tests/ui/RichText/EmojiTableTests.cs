/*
 * Loads emoji tables from text, replaces emoji in strings with icon tags, and exercises the object
 * pools used by the rich text. The name table is static, so each test starts with it empty and the
 * earlier table is put back in Dispose.
 */
using Engine.Logging;
using EmojiText;

namespace Client.Tests.Ui.RichText;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so they cannot change the
/// static table under each other.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class EmojiTableTests : IDisposable
{
    readonly Dictionary<string, string>? _saved = EmojiText.EmojiText.EmojiNameToIndex;

    public EmojiTableTests() => EmojiText.EmojiText.EmojiNameToIndex = null;

    public void Dispose() => EmojiText.EmojiText.EmojiNameToIndex = _saved;

    /// <summary>
    /// A record is a sequence of hexadecimal code points joined by hyphens, a comma and an icon
    /// name, closed by a semicolon. The text after the last semicolon makes no entry, which leaves
    /// four.
    /// </summary>
    const string Flags = "1F1E8,emoji3;1F1E8-1F1F3,emoji9;1F600,emoji1;31-FE0F-20E3,emoji40;trailing text";

    /// <summary>
    /// In the first case both the single 1F1E8 and the pair match at the start. The longer pair
    /// wins and gives 9, and the remaining single then gives 3. A plain digit 1 without its two
    /// following code points stays text.
    /// </summary>
    [Theory]
    [InlineData("\U0001F1E8\U0001F1F3\U0001F1E8", "<t=1,9><t=1,3>")]
    [InlineData("\U0001F600\U0001F600", "<t=1,1><t=1,1>")]
    [InlineData("hi \U0001F600!", "hi <t=1,1>!")]
    [InlineData("1\uFE0F\u20E3 and 1", "<t=1,40> and 1")]
    [InlineData("no emoji", "no emoji")]
    [InlineData("", "")]
    public void Known_emoji_become_icon_tags_longest_first(string input, string expected)
    {
        EmojiText.EmojiText.LoadTable(Flags);
        var table = EmojiText.EmojiText.EmojiNameToIndex!;
        Assert.Equal(4, table.Count);
        Assert.Equal("9", table["\U0001F1E8\U0001F1F3"]);
        Assert.Equal(expected, EmojiText.EmojiText.ReplaceEmoji(input));
    }

    /// <summary>
    /// Each text ends with a valid record, so finding only the first key shows that loading stops
    /// at the bad record and does not skip over it.
    /// </summary>
    [Theory]
    [InlineData("1F600,emoji1;1F600,emoji2;1F601,emoji3;", "listed twice")]
    [InlineData("1F600,emoji1;ZZ,emoji2;1F601,emoji3;", "not hexadecimal")]
    [InlineData("1F600,emoji1;1F602;1F601,emoji3;", "no icon field")]
    public void A_bad_record_stops_the_table_with_the_entries_before_it(string text, string reason)
    {
        using var log = new LogCapture();
        EmojiText.EmojiText.LoadTable(text);
        Assert.True(log.Contains(reason, LogLevel.Error));
        Assert.Equal(new[] { "\U0001F600" }, EmojiText.EmojiText.EmojiNameToIndex!.Keys);
    }

    [Fact]
    public void The_list_pool_hands_back_cleared_lists_and_the_object_pool_counts()
    {
        var pool = new ObjectPool<List<int>>(null, l => l.Clear());
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        a.Add(4);
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Empty(a);

        using var log = new LogCapture();
        // The list was taken out again above, so this first release is in order and only the
        // second one logs the error.
        pool.Release(a);
        pool.Release(a);
        Assert.True(log.Contains("Internal error. Trying to destroy object that is already released to pool.", LogLevel.Error));

        var list = EmojiTextListPool<string>.Get();
        list.Add("x");
        EmojiTextListPool<string>.Release(list);
        Assert.Same(list, EmojiTextListPool<string>.Get());
        Assert.Empty(list);
    }
}
