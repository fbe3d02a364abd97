using System.Numerics;

namespace Engine.UI.Events;

/// <summary>Where a navigation event points; None when the input is inside the dead zone.</summary>
public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation event: the raw move and the direction it comes to.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The move as read from the keys (x right, y up).</summary>
    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
