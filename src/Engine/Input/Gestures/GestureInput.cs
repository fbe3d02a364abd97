using System.Numerics;
using Engine.App;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Input.Gestures;

using Time = Engine.Time.Time;

/// <summary>
/// The fingers on the screen this frame, refreshed once a frame in the input phase (after the input devices
/// are read, before the UI event system runs). Fingers come from the <see cref="touchSource"/> when it reports
/// any; otherwise, with <see cref="simulateMouse"/> on, the held left mouse button is finger 0 and, while
/// <see cref="mirrorKey"/> is held as well, a second finger mirrors the pointer about the screen centre so a
/// mouse can pinch and twist. Whether a finger began over the UI is asked once, when it goes down, of
/// <see cref="overUiTest"/> (the engine's UI is not consulted directly: its host decides what counts as UI).
/// </summary>
public static class GestureInput
{
    /// <summary>Order of the input-phase hook: after the devices are polled (-1000), before the UI event system (1000).</summary>
    public const int inputHookOrder = -900;

    /// <summary>The mouse's finger and the mirrored second finger the mouse adds while <see cref="mirrorKey"/> is held.</summary>
    public const int mouseFingerIndex = 0, mirrorFingerIndex = 1;

    static readonly List<Finger> s_fingers = new();
    static readonly List<Finger> s_previous = new();
    static readonly List<RawTouch> s_raw = new();
    static bool s_hooked, s_sourceFailing, s_overUiFailing, s_badTouchReported;
    static bool s_mouseRaw; // this frame's fingers come from the mouse

    /// <summary>A touch screen; null on a desktop.</summary>
    public static ITouchSource? touchSource { get; set; }

    /// <summary>Whether the left mouse button stands in for a finger when no touch screen reports any.</summary>
    public static bool simulateMouse { get; set; } = true;

    /// <summary>Held with the left button, adds a second finger mirrored about the screen centre.</summary>
    public static Key mirrorKey { get; set; } = Key.LeftControl;

    /// <summary>
    /// Whether a screen position (pixels, origin bottom-left) is over the UI; asked when a finger goes down.
    /// Null means nothing is UI.
    /// </summary>
    public static Func<Vector2, bool>? overUiTest { get; set; }

    /// <summary>The screen density the scaled deltas are measured against.</summary>
    public static float referenceDpi { get; set; } = 200f;

    /// <summary>True once <see cref="Install"/> has added the frame hook (until the engine reset).</summary>
    public static bool installed => s_hooked;

    /// <summary>The fingers down this frame, in the order they went down.</summary>
    public static IReadOnlyList<Finger> fingers => s_fingers;

    /// <summary>Wheel movement this frame (up is positive).</summary>
    public static float scroll => Input.mouseScrollDelta.Y;

    /// <summary>
    /// Multiplies pixel deltas so that a movement of the same length on the glass gives the same number on any
    /// screen: the reference density over this screen's (1 when the screen does not report one).
    /// </summary>
    public static float scalingFactor
    {
        get
        {
            float dpi = Screen.dpi;
            return dpi > 0f && float.IsFinite(dpi) && referenceDpi > 0f && float.IsFinite(referenceDpi) ? referenceDpi / dpi : 1f;
        }
    }

    /// <summary>Adds the input-phase hook that refreshes the fingers each frame; calling it again does nothing.</summary>
    public static void Install()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.Input, Update, inputHookOrder, "gestures");
    }

    /// <summary>Reads the fingers of this frame. The frame hook calls it; tests without a frame loop call it after <see cref="Input.BeginFrame"/>.</summary>
    public static void Update()
    {
        s_raw.Clear();
        PollTouches();
        if (s_raw.Count == 0 && simulateMouse) AddMouseFingers();

        s_previous.Clear();
        s_previous.AddRange(s_fingers);
        s_fingers.Clear();
        float dt = Time.unscaledDeltaTime;
        // Fingers still reported move on; the others were lifted. New ids go down after the old ones.
        foreach (var finger in s_previous)
        {
            int at = IndexOf(finger.index);
            if (at < 0) continue;
            finger.MoveTo(s_raw[at].position, dt);
            s_fingers.Add(finger);
        }
        foreach (var touch in s_raw)
        {
            if (Find(s_fingers, touch.id) != null) continue;
            s_fingers.Add(new Finger(touch.id, touch.position, AskOverUi(touch.position), s_mouseRaw && touch.id <= mirrorFingerIndex));
        }
    }

    /// <summary>Forgets the fingers and every setting (part of the engine reset).</summary>
    public static void Reset()
    {
        s_fingers.Clear();
        s_previous.Clear();
        s_raw.Clear();
        s_hooked = s_sourceFailing = s_overUiFailing = s_badTouchReported = false;
        touchSource = null;
        simulateMouse = true;
        mirrorKey = Key.LeftControl;
        overUiTest = null;
        referenceDpi = 200f;
    }

    static void PollTouches()
    {
        s_mouseRaw = false;
        var source = touchSource;
        if (source == null) return;
        try
        {
            source.Poll(s_raw);
            s_sourceFailing = false;
        }
        catch (Exception ex)
        {
            // A failing screen reads as "no fingers"; one line for a run of failures, not one a frame.
            s_raw.Clear();
            if (!s_sourceFailing) Log.Exception(ex, "gestures: the touch source failed");
            s_sourceFailing = true;
            return;
        }
        for (int i = s_raw.Count - 1; i >= 0; i--)
        {
            var t = s_raw[i];
            bool bad = !float.IsFinite(t.position.X) || !float.IsFinite(t.position.Y) || IndexOf(t.id) < i;
            if (!bad) continue;
            s_raw.RemoveAt(i);
            if (!s_badTouchReported) Log.Warning($"gestures: the touch source reported finger {t.id} at {t.position} (not a number, or an id twice); ignoring it");
            s_badTouchReported = true;
        }
    }

    static void AddMouseFingers()
    {
        if (!Input.GetMouseButton((int)PointerButton.Left)) return;
        s_mouseRaw = true;
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        s_raw.Add(new RawTouch(mouseFingerIndex, pointer));
        if (!Input.GetKey(mirrorKey)) return;
        var centre = new Vector2(Screen.width, Screen.height) * 0.5f;
        s_raw.Add(new RawTouch(mirrorFingerIndex, centre * 2f - pointer));
    }

    static bool AskOverUi(Vector2 position)
    {
        var test = overUiTest;
        if (test == null) return false;
        try
        {
            bool over = test(position);
            s_overUiFailing = false;
            return over;
        }
        catch (Exception ex)
        {
            if (!s_overUiFailing) Log.Exception(ex, "gestures: the over-UI test failed; the finger counts as not over the UI");
            s_overUiFailing = true;
            return false;
        }
    }

    static int IndexOf(int id)
    {
        for (int i = 0; i < s_raw.Count; i++) if (s_raw[i].id == id) return i;
        return -1;
    }

    static Finger? Find(List<Finger> list, int id)
    {
        foreach (var f in list) if (f.index == id) return f;
        return null;
    }
}
