using System.Numerics;

namespace Engine.Input;

/// <summary>Where a touch is in its life. A touch begins, moves or rests, and ends (or is cancelled).</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during one frame; positions in screen pixels, origin bottom-left.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase, int tapCount)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.deltaTime = deltaTime;
        this.phase = phase;
        this.tapCount = tapCount;
    }

    public int fingerId { get; }
    public Vector2 position { get; }
    /// <summary>How far the touch moved since the previous frame.</summary>
    public Vector2 deltaPosition { get; }
    /// <summary>Seconds since the previous frame.</summary>
    public float deltaTime { get; }
    public TouchPhase phase { get; }
    /// <summary>1 for a single tap, 2 for the second of a quick double tap, and so on.</summary>
    public int tapCount { get; }

    public override string ToString() => $"Touch({fingerId}, {phase}, at {position}, moved {deltaPosition}, taps {tapCount})";
}
