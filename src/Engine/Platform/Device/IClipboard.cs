namespace Engine.Platform;

/// <summary>The system clipboard. The window layer plugs in the real one; until then text stays in memory.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this process only.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

/// <summary>A clipboard over two functions, for window layers that offer get and set calls.</summary>
public sealed class DelegateClipboard : IClipboard
{
    readonly Func<string?> _get;
    readonly Action<string> _set;

    public DelegateClipboard(Func<string?> get, Action<string> set)
    {
        _get = get;
        _set = set;
    }

    public string GetText() => _get() ?? "";

    public void SetText(string text) => _set(text ?? "");
}
