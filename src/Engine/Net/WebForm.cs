using System.Text;

namespace Engine.Net;

/// <summary>
/// Fields for an HTML-style form POST, sent as "application/x-www-form-urlencoded". Fields keep
/// the order they were added in; a name may repeat. Null names and values count as empty.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string? fieldName, string? value) => _fields.Add(new(fieldName ?? "", value ?? ""));

    public void AddField(string? fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The fields in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    /// <summary>The header a request sending <see cref="data"/> needs.</summary>
    public IReadOnlyDictionary<string, string> headers => new Dictionary<string, string> { ["Content-Type"] = ContentType };

    /// <summary>The encoded body: name=value pairs joined by "&amp;", UTF-8 and percent-encoded.</summary>
    public byte[] data
    {
        get
        {
            var text = new StringBuilder();
            foreach (var (name, value) in _fields)
            {
                if (text.Length > 0) text.Append('&');
                text.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
            }
            return Encoding.UTF8.GetBytes(text.ToString());
        }
    }
}
