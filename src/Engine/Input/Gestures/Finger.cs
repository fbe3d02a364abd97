using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>
/// One finger on the screen while it is down: where it is, where it was in the previous frame and where it
/// began. Positions are screen pixels, origin bottom-left. The object lives from the frame the finger goes
/// down to the frame it is lifted; a finger is never reused for a later touch.
/// </summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, bool startedOverGui, bool isMouse)
    {
        this.index = index;
        startScreenPosition = lastScreenPosition = screenPosition = position;
        this.startedOverGui = startedOverGui;
        this.isMouse = isMouse;
        down = true;
    }

    /// <summary>The source's id of the touch; 0 for the mouse, 1 for its mirrored second finger.</summary>
    public int index { get; }

    public Vector2 screenPosition { get; private set; }

    /// <summary>Where the finger was in the previous frame (its start position in its first frame).</summary>
    public Vector2 lastScreenPosition { get; private set; }

    public Vector2 startScreenPosition { get; }

    /// <summary>Whether the UI was under the finger when it went down; filters can leave such fingers out.</summary>
    public bool startedOverGui { get; }

    /// <summary>Whether the mouse stands in for this finger (the pointer itself or its mirror).</summary>
    public bool isMouse { get; }

    /// <summary>True in the frame the finger went down.</summary>
    public bool down { get; private set; }

    /// <summary>Seconds (unscaled) since the finger went down.</summary>
    public float age { get; private set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 screenDelta => screenPosition - lastScreenPosition;

    internal void MoveTo(Vector2 position, float deltaTime)
    {
        lastScreenPosition = screenPosition;
        screenPosition = position;
        down = false;
        if (deltaTime > 0f && float.IsFinite(deltaTime)) age += deltaTime;
    }

    public override string ToString() => $"Finger({index}, at {screenPosition}, was {lastScreenPosition}{(startedOverGui ? ", began over UI" : "")})";
}
