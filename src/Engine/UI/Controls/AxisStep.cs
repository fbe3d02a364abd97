using Engine.UI.Events;

namespace Engine.UI;

/// <summary>How an arrow key moves a value laid along one axis, as sliders and scrollbars take it.</summary>
internal static class AxisStep
{
    /// <summary>
    /// The signed change <paramref name="move"/> asks of a value along <paramref name="axis"/> (0 horizontal,
    /// 1 vertical) that grows right or up unless <paramref name="reverse"/>; null when the move is across the axis
    /// or none, so it is navigation instead.
    /// </summary>
    public static float? For(MoveDirection move, int axis, bool reverse, float stepSize)
    {
        if (move == MoveDirection.None) return null;
        bool horizontalMove = move is MoveDirection.Left or MoveDirection.Right;
        if (horizontalMove != (axis == 0)) return null;
        bool towardsMax = move is MoveDirection.Right or MoveDirection.Up;
        return towardsMax != reverse ? stepSize : -stepSize;
    }
}
