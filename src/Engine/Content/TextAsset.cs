using System.Text;
using Engine.Core;

namespace Engine.Content;

/// <summary>A file's bytes as content: configuration text, Lua source, binary tables.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes) => _bytes = bytes ?? [];

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark; decoded on first use.</summary>
    public string text => _text ??= DecodeText(_bytes);

    /// <summary>The bytes as stored. Shared: do not change them.</summary>
    public byte[] bytes => _bytes;

    public long dataSize => _bytes.LongLength;

    public override string ToString() => IsAlive(this) ? text : "null";

    static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
