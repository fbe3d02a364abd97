namespace Engine.Platform;

/// <summary>
/// A text-input overlay a test drives: it raises the same events as a real one, from calls instead of a keyboard,
/// and records what was asked of it.
/// </summary>
public sealed class FakeTextInputOverlay : ITextInputOverlay
{
    string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public bool KeyboardVisible { get; private set; }

    public bool FieldVisible { get; private set; }

    /// <summary>The height the next show reports.</summary>
    public int KeyboardHeight { get; set; } = 600;

    /// <summary>The bar height the next show reports.</summary>
    public int BarHeight { get; set; }

    /// <summary>Every call, in order: "show", "hide", "hide field", "paste", "tick".</summary>
    public List<string> Calls { get; } = new();

    public void ShowKeyboard(bool show)
    {
        Calls.Add(show ? "show" : "hide");
        if (show)
        {
            FieldVisible = true;
            if (!KeyboardVisible) RaiseShow(KeyboardHeight);
        }
        else if (KeyboardVisible)
        {
            RaiseHide();
        }
    }

    public void HideField()
    {
        Calls.Add("hide field");
        FieldVisible = false;
    }

    public void Paste(string? text)
    {
        Calls.Add("paste");
        _text += text ?? "";
    }

    public void Tick() => Calls.Add("tick");

    /// <summary>The keyboard shows with its top at <paramref name="height"/>: prepare, then show.</summary>
    public void RaiseShow(int height)
    {
        KeyboardVisible = true;
        TextInputEvents.RaisePrepare();
        TextInputEvents.RaiseShow(true, height, BarHeight);
    }

    public void RaiseHide()
    {
        KeyboardVisible = false;
        TextInputEvents.RaiseShow(false, 0, 0);
    }

    /// <summary>The player presses the keyboard's send key.</summary>
    public void PressSend() => TextInputEvents.RaiseSendKey();
}
