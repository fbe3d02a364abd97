using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Mouse and keyboard from the window: the pointer in pixels with the origin at the bottom-left, the
/// three buttons, the wheel, held keys, and typed characters (printable ones only: Backspace and
/// Return arrive as held keys). Polling also checks the window's focus and size.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    readonly RaylibWindow _window;

    public RaylibInput(RaylibWindow window) { _window = window; }

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        if (!_window.IsOpen) return;
        _window.PollEvents();

        var mouse = RL.GetMousePosition();
        frame.PointerPosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        frame.PointerPresent = RL.IsCursorOnScreen();
        frame.ButtonsHeld[(int)PointerButton.Left] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.ButtonsHeld[(int)PointerButton.Right] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.ButtonsHeld[(int)PointerButton.Middle] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.ScrollDelta = RL.GetMouseWheelMoveV();

        foreach (var (key, raylibKey) in KeyMap.Pairs)
            if (RL.IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);

        Span<char> utf16 = stackalloc char[2];
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (!Rune.IsValid(c) || Rune.IsControl(new Rune(c))) continue;
            var n = new Rune(c).EncodeToUtf16(utf16);
            frame.TypedText.Append(utf16[..n]);
        }
    }

    public string ClipboardText
    {
        get => _window.IsOpen ? RL.GetClipboardText_() ?? "" : "";
        set
        {
            if (_window.IsOpen) RL.SetClipboardText(value ?? "");
        }
    }
}
