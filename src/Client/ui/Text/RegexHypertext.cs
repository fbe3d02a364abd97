using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Hypertext whose links are written "&lt;href=URL&gt;#RRGGBB#link text&lt;/href&gt;" (the colour optional).
/// The link text is matched lazily, so two links on one line stay two spans.
/// </summary>
public partial class RegexHypertext : HypertextBase
{
    public const string RegexPattern =
        @"<href=((https?|ftp|file)://[-A-Za-z0-9+&@#/%?=~_|!:,.;]+[-A-Za-z0-9+&@#/%=~_|])>(#[0-9a-fA-F]{6})?#([^\]]+?)</href>";

    [GeneratedRegex(RegexPattern)]
    private static partial Regex LinkPattern();

    /// <summary>The groups of one match: link text, URL and colour ("#" and six hex digits, or empty).</summary>
    public sealed class HyperMatchResult
    {
        public string CustomInfo = "";
        public string Url = "";
        public string Color = "";

        public void Reset()
        {
            CustomInfo = "";
            Url = "";
            Color = "";
        }
    }

    readonly StringBuilder mStrBuilder = new();
    readonly HyperMatchResult mMatchResult = new();

    protected override string AddListeners()
    {
        string source = text;
        mStrBuilder.Clear();
        int index = 0;
        foreach (Match match in LinkPattern().Matches(source))
        {
            mMatchResult.Reset();
            mMatchResult.Url = match.Groups[1].Success ? match.Groups[1].Value : "";
            mMatchResult.Color = match.Groups[3].Success ? match.Groups[3].Value : "";
            mMatchResult.CustomInfo = match.Groups[4].Success ? match.Groups[4].Value : "";
            mStrBuilder.Append(source, index, match.Index - index);
            AddListenerSpan(new Span(mStrBuilder.Length, mMatchResult.CustomInfo.Length, mMatchResult.Url, mMatchResult.Color));
            mStrBuilder.Append(mMatchResult.CustomInfo);
            index = match.Index + match.Length;
        }
        mStrBuilder.Append(source, index, source.Length - index);
        return mStrBuilder.ToString();
    }
}
