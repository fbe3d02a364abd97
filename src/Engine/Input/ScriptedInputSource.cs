using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An input source that plays back a script, one queued step per frame, so tests can drive every
/// case of the input layer. Held state (pointer position, buttons, keys) carries over from frame to
/// frame; scroll and typed text last one frame. With nothing queued, a frame repeats the held state.
/// Each poll advances <see cref="time"/> by <see cref="frameDuration"/> (or by a <see cref="Wait"/>).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    sealed class Step
    {
        public readonly List<Action<InputFrame>> Actions = new();
        public readonly List<Action<InputFrame>> Edits = new();
        public double? Duration;
    }

    readonly Queue<Step> _steps = new();
    readonly bool[] _held = new bool[3];
    readonly HashSet<Key> _keys = new();
    Step? _last;
    bool _joinNext;
    Vector2 _position;
    bool _present = true;

    /// <summary>Seconds of simulated time; a clock for <see cref="Input.SetClock"/>.</summary>
    public double time { get; private set; }

    public double frameDuration { get; set; } = 1.0 / 60.0;

    public int pendingFrames => _steps.Count;

    public string ClipboardText { get; set; } = "";

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        double duration = frameDuration;
        Step? step = _steps.Count > 0 ? _steps.Dequeue() : null;
        if (step != null)
        {
            foreach (var action in step.Actions) action(frame);
            duration = step.Duration ?? frameDuration;
        }
        time += duration;

        frame.PointerPosition = _position;
        frame.PointerPresent = _present;
        Array.Copy(_held, frame.ButtonsHeld, _held.Length);
        frame.KeysHeld.UnionWith(_keys);
        if (step != null) foreach (var edit in step.Edits) edit(frame);
    }

    /// <summary>The next call adds to the frame queued last instead of starting a new one.</summary>
    public ScriptedInputSource Also()
    {
        _joinNext = true;
        return this;
    }

    public ScriptedInputSource MoveTo(Vector2 position) => Queue(_ => { _position = position; _present = true; });

    public ScriptedInputSource Press(Vector2 position, PointerButton button = PointerButton.Left) =>
        Queue(_ => { _position = position; _present = true; _held[(int)button] = true; });

    public ScriptedInputSource Release(PointerButton button = PointerButton.Left) => Queue(_ => _held[(int)button] = false);

    /// <summary>Two frames: press at <paramref name="position"/>, then release there.</summary>
    public ScriptedInputSource Tap(Vector2 position, PointerButton button = PointerButton.Left) =>
        Press(position, button).Release(button);

    /// <summary>Moves in equal steps to <paramref name="to"/>, one step per frame, keeping buttons as they are.</summary>
    public ScriptedInputSource DragTo(Vector2 to, int frames = 5)
    {
        frames = Math.Max(1, frames);
        Vector2? from = null;
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            Queue(_ =>
            {
                from ??= _position;
                _position = Vector2.Lerp(from.Value, to, t);
                _present = true;
            });
        }
        return this;
    }

    /// <summary>The pointer leaves the window (its last position is kept).</summary>
    public ScriptedInputSource Leave() => Queue(_ => _present = false);

    public ScriptedInputSource Scroll(Vector2 delta) => Queue(frame => frame.ScrollDelta += delta);

    public ScriptedInputSource KeyDown(Key key) => Queue(_ => _keys.Add(key));

    public ScriptedInputSource KeyUp(Key key) => Queue(_ => _keys.Remove(key));

    /// <summary>Two frames: the key goes down, then up.</summary>
    public ScriptedInputSource PressKey(Key key) => KeyDown(key).KeyUp(key);

    /// <summary>One frame in which <paramref name="text"/> is typed.</summary>
    public ScriptedInputSource Type(string text) => Queue(frame => frame.TypedText.Append(text));

    /// <summary>Frames in which nothing changes.</summary>
    public ScriptedInputSource Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Queue(_ => { });
        return this;
    }

    /// <summary>One frame in which nothing changes and <paramref name="seconds"/> pass.</summary>
    public ScriptedInputSource Wait(double seconds)
    {
        Queue(_ => { });
        _last!.Duration = seconds;
        return this;
    }

    /// <summary>A frame whose sample is edited after the held state is filled in, for input no real device would send.</summary>
    public ScriptedInputSource Frame(Action<InputFrame> edit)
    {
        var step = Target();
        step.Edits.Add(edit);
        return this;
    }

    ScriptedInputSource Queue(Action<InputFrame> action)
    {
        Target().Actions.Add(action);
        return this;
    }

    Step Target()
    {
        if (_joinNext && _last != null && _steps.Contains(_last))
        {
            _joinNext = false;
            return _last;
        }
        _joinNext = false;
        _last = new Step();
        _steps.Enqueue(_last);
        return _last;
    }
}
