using System.Diagnostics;
using System.Numerics;
using Engine.Logging;

namespace Engine.Input;

/// <summary>
/// What the player is doing with the mouse, the keyboard and (through the mouse) touch, as of this
/// frame. <see cref="BeginFrame"/> polls the source once at the start of each frame; everything else
/// reads that one sample, so every reader in a frame agrees on what was pressed.
/// </summary>
public static class Input
{
    static readonly Stopwatch DefaultClock = Stopwatch.StartNew();

    static IInputSource? s_source;
    static InputFrame s_current = new(), s_previous = new();
    static readonly bool[] s_buttonsDown = new bool[3], s_buttonsUp = new bool[3];
    static readonly HashSet<Key> s_keysDown = new(), s_keysUp = new();
    static readonly HashSet<int> s_warnedButtons = new(), s_warnedTouches = new();
    static Vector2 s_pointer;
    static string s_inputString = "";
    static PointerTouch s_touch = new();
    static Func<double> s_clock = () => DefaultClock.Elapsed.TotalSeconds;
    static double s_lastFrameTime = double.NaN;
    static bool s_sourceFailing, s_badValuesReported;

    /// <summary>Where input comes from; null means no input at all.</summary>
    public static void SetSource(IInputSource? source) => s_source = source;

    /// <summary>Replaces the clock (seconds) used for tap timing; null restores real time.</summary>
    public static void SetClock(Func<double>? seconds) => s_clock = seconds ?? (() => DefaultClock.Elapsed.TotalSeconds);

    /// <summary>Samples the source and works out what was pressed and released since the previous frame.</summary>
    public static void BeginFrame()
    {
        (s_previous, s_current) = (s_current, s_previous);
        Poll(s_current);

        if (s_current.PointerPresent) s_pointer = s_current.PointerPosition;
        for (int i = 0; i < s_buttonsDown.Length; i++)
        {
            s_buttonsDown[i] = s_current.ButtonsHeld[i] && !s_previous.ButtonsHeld[i];
            s_buttonsUp[i] = !s_current.ButtonsHeld[i] && s_previous.ButtonsHeld[i];
        }
        s_keysDown.Clear();
        s_keysDown.UnionWith(s_current.KeysHeld);
        s_keysDown.ExceptWith(s_previous.KeysHeld);
        s_keysUp.Clear();
        s_keysUp.UnionWith(s_previous.KeysHeld);
        s_keysUp.ExceptWith(s_current.KeysHeld);
        s_inputString = s_current.TypedText.ToString();

        double now = s_clock();
        float deltaTime = double.IsNaN(s_lastFrameTime) ? 0f : (float)(now - s_lastFrameTime);
        s_lastFrameTime = now;
        s_touch.Update(s_current.ButtonsHeld[(int)PointerButton.Left], s_pointer, now, deltaTime);
    }

    /// <summary>The pointer in screen pixels (origin bottom-left, z = 0); where it was last seen when it left the window.</summary>
    public static Vector3 mousePosition => new(s_pointer, 0f);

    public static bool mousePresent => s_current.PointerPresent;

    /// <summary>Wheel movement this frame; y is the usual vertical wheel.</summary>
    public static Vector2 mouseScrollDelta => s_current.ScrollDelta;

    public static bool GetMouseButton(int button) => ValidButton(button) && s_current.ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => ValidButton(button) && s_buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => ValidButton(button) && s_buttonsUp[button];

    public static bool GetKey(Key key) => s_current.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => s_keysDown.Contains(key);
    public static bool GetKeyUp(Key key) => s_keysUp.Contains(key);

    /// <summary>Any key or mouse button held.</summary>
    public static bool anyKey => s_current.KeysHeld.Count > 0 || s_current.ButtonsHeld.Any(b => b);

    /// <summary>Any key or mouse button pressed this frame.</summary>
    public static bool anyKeyDown => s_keysDown.Count > 0 || s_buttonsDown.Any(b => b);

    /// <summary>Characters typed this frame, in order.</summary>
    public static string inputString => s_inputString;

    /// <summary>Whether the left mouse button is reported as touch 0. On by default.</summary>
    public static bool simulateTouchWithMouse { get; set; } = true;

    /// <summary>True while touches are reported (here: from the mouse).</summary>
    public static bool touchSupported => simulateTouchWithMouse;

    /// <summary>Kept for scripts that set it; with one pointer there is never more than one touch.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => simulateTouchWithMouse && s_touch.Current.HasValue ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index >= 0 && index < touchCount) return s_touch.Current!.Value;
        if (s_warnedTouches.Add(index)) Log.Warning($"Input.GetTouch({index}): there is no such touch this frame (check touchCount)");
        return default;
    }

    /// <summary>The system clipboard, through the source; empty when there is none.</summary>
    public static string clipboardText
    {
        get
        {
            try { return s_source?.ClipboardText ?? ""; }
            catch (Exception ex) { Log.Warning("Input: cannot read the clipboard: " + ex.Message); return ""; }
        }
        set
        {
            try { if (s_source != null) s_source.ClipboardText = value ?? ""; }
            catch (Exception ex) { Log.Warning("Input: cannot write the clipboard: " + ex.Message); }
        }
    }

    public static void ResetForTests()
    {
        s_source = null;
        s_current = new InputFrame();
        s_previous = new InputFrame();
        Array.Clear(s_buttonsDown);
        Array.Clear(s_buttonsUp);
        s_keysDown.Clear();
        s_keysUp.Clear();
        s_warnedButtons.Clear();
        s_warnedTouches.Clear();
        s_pointer = Vector2.Zero;
        s_inputString = "";
        s_touch = new PointerTouch();
        SetClock(null);
        s_lastFrameTime = double.NaN;
        s_sourceFailing = s_badValuesReported = false;
        simulateTouchWithMouse = true;
        multiTouchEnabled = true;
    }

    static void Poll(InputFrame frame)
    {
        frame.Clear();
        var source = s_source;
        if (source == null) return;
        try
        {
            source.Poll(frame);
            s_sourceFailing = false;
        }
        catch (Exception ex)
        {
            // A broken source reads as "nothing pressed"; log the first failure of a run of them, not one per frame.
            frame.Clear();
            if (!s_sourceFailing) Log.Exception(ex, "Input: the input source failed");
            s_sourceFailing = true;
            return;
        }
        Sanitize(frame);
    }

    static void Sanitize(InputFrame frame)
    {
        bool bad = false;
        if (!float.IsFinite(frame.PointerPosition.X) || !float.IsFinite(frame.PointerPosition.Y))
        {
            frame.PointerPosition = s_pointer;
            frame.PointerPresent = false;
            bad = true;
        }
        if (!float.IsFinite(frame.ScrollDelta.X) || !float.IsFinite(frame.ScrollDelta.Y))
        {
            frame.ScrollDelta = Vector2.Zero;
            bad = true;
        }
        if (bad && !s_badValuesReported)
        {
            Log.Warning("Input: the input source reported a position or scroll that is not a number; ignoring it");
            s_badValuesReported = true;
        }
    }

    static bool ValidButton(int button)
    {
        if (button >= 0 && button < s_buttonsDown.Length) return true;
        if (s_warnedButtons.Add(button)) Log.Warning($"Input: there is no mouse button {button} (0 left, 1 right, 2 middle)");
        return false;
    }
}
