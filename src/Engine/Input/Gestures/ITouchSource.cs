using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>One finger as a touch screen reports it in one frame: its id (stable while it is down) and its position.</summary>
public readonly record struct RawTouch(int id, Vector2 position);

/// <summary>
/// A touch screen. Each frame <see cref="GestureInput"/> asks it for the fingers that are down now; a finger that
/// is no longer reported has been lifted. Desktop hosts have none; tests use <see cref="ScriptedTouchSource"/>.
/// </summary>
public interface ITouchSource
{
    /// <summary>Adds the fingers that are down now to <paramref name="touches"/> (which arrives empty).</summary>
    void Poll(List<RawTouch> touches);
}

/// <summary>
/// A touch screen driven by a test: put fingers down, move them and lift them, then run a frame. What is set
/// stays until changed, as on a real screen.
/// </summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    readonly SortedDictionary<int, Vector2> _down = new();

    public ScriptedTouchSource Down(int id, Vector2 position)
    {
        _down[id] = position;
        return this;
    }

    /// <summary>Moves a finger that is down (or puts it down).</summary>
    public ScriptedTouchSource Move(int id, Vector2 position) => Down(id, position);

    public ScriptedTouchSource Lift(int id)
    {
        _down.Remove(id);
        return this;
    }

    public ScriptedTouchSource LiftAll()
    {
        _down.Clear();
        return this;
    }

    public int count => _down.Count;

    public void Poll(List<RawTouch> touches)
    {
        foreach (var (id, position) in _down) touches.Add(new RawTouch(id, position));
    }
}
