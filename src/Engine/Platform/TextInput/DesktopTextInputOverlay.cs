using System.Text;
using Engine.Input;
using InputState = Engine.Input.Input;
using FrameTime = Engine.Time.Time;

namespace Engine.Platform;

/// <summary>
/// The text-input overlay of a desktop window. While its keyboard shows, the window's typed text goes into the
/// field (backspace removes the last character), return presses the send key, escape or a click above the keyboard
/// hides it, and control+V pastes the clipboard. The keyboard is a band along the bottom of the window
/// (<see cref="TextInputBand"/> draws it), as high as <see cref="ConfiguredHeight"/> pixels or, when that is 0, two
/// fifths of the window.
/// </summary>
public sealed class DesktopTextInputOverlay : ITextInputOverlay
{
    /// <summary>The share of the window's height the keyboard takes when no height is configured.</summary>
    public const float DefaultHeightShare = 0.4f;

    string _text = "";
    int _shownFrame = -1, _tickedFrame = -1;

    public DesktopTextInputOverlay(int configuredHeight = 0) => ConfiguredHeight = configuredHeight;

    /// <summary>The keyboard's height in pixels; 0 or less takes <see cref="DefaultHeightShare"/> of the window.</summary>
    public int ConfiguredHeight { get; set; }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public bool KeyboardVisible { get; private set; }

    public bool FieldVisible { get; private set; }

    public int KeyboardHeight
    {
        get
        {
            int screen = Engine.App.Screen.height;
            int height = ConfiguredHeight > 0 ? ConfiguredHeight : (int)MathF.Round(screen * DefaultHeightShare);
            return screen > 0 ? Math.Min(height, screen) : height;
        }
    }

    public void ShowKeyboard(bool show)
    {
        if (show)
        {
            FieldVisible = true;
            if (KeyboardVisible) return;
            TextInputEvents.RaisePrepare();
            KeyboardVisible = true;
            // The click that asked for the keyboard must not count as a click away from it.
            _shownFrame = FrameTime.frameCount;
            TextInputEvents.RaiseShow(true, KeyboardHeight, 0);
            TextInputBand.Shown(this);
        }
        else
        {
            if (!KeyboardVisible) return;
            KeyboardVisible = false;
            TextInputEvents.RaiseShow(false, 0, 0);
            TextInputBand.Hidden();
        }
    }

    public void HideField()
    {
        FieldVisible = false;
        if (!KeyboardVisible) TextInputBand.Hidden();
    }

    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!char.IsControl(c)) kept.Append(c);
        _text += kept.ToString();
    }

    public void Tick()
    {
        int frame = FrameTime.frameCount;
        if (frame == _tickedFrame) return;
        _tickedFrame = frame;
        if (!KeyboardVisible) return;

        if (InputState.GetKeyDown(Key.Escape))
        {
            ShowKeyboard(false);
            return;
        }
        bool control = InputState.GetKey(Key.LeftControl) || InputState.GetKey(Key.RightControl);
        if (control && InputState.GetKeyDown(Key.V)) Paste(InputState.clipboardText);
        else Type(InputState.inputString);
        if (InputState.GetKeyDown(Key.Backspace)) RemoveLast();

        TextInputBand.Refresh();

        if (InputState.GetKeyDown(Key.Return)) TextInputEvents.RaiseSendKey();
        else if (frame != _shownFrame && InputState.GetMouseButtonDown(0) && InputState.mousePosition.Y > KeyboardHeight)
            ShowKeyboard(false);
    }

    void Type(string typed)
    {
        foreach (char c in typed)
        {
            if (c == '\b') RemoveLast();
            else if (!char.IsControl(c)) _text += c;
        }
    }

    void RemoveLast()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        // Never leave half of a character made of two code units.
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        _text = _text[..cut];
    }

}
