using System.Numerics;

namespace Engine.Input;

/// <summary>Mouse buttons; the left button doubles as touch 0.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// What one frame of input looked like. A source fills it once per frame, at the start of the frame;
/// positions are in screen pixels with the origin at the bottom-left (y grows upwards).
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerPresent;
    /// <summary>Held state per <see cref="PointerButton"/>.</summary>
    public readonly bool[] ButtonsHeld = new bool[3];
    public Vector2 ScrollDelta;
    /// <summary>Keys held this frame, by <see cref="Key"/> code.</summary>
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly System.Text.StringBuilder TypedText = new();

    public void Clear()
    {
        PointerPresent = false;
        Array.Clear(ButtonsHeld);
        ScrollDelta = Vector2.Zero;
        KeysHeld.Clear();
        TypedText.Clear();
    }
}

/// <summary>Where input comes from: the window back end, or a scripted source in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state as of now. Called once per frame on the main thread.</summary>
    void Poll(InputFrame frame);

    /// <summary>The system clipboard, where the source has one.</summary>
    string ClipboardText { get; set; }
}

/// <summary>The keys the runtime reads; values are stable and independent of the back end.</summary>
public enum Key
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}
