using Engine.Core;

/// <summary>What happens to a conveyor item that reaches the end of its spline.</summary>
public enum DraggableSplineEndAction
{
    /// <summary>It goes on from the start.</summary>
    Respawn = 0,
    /// <summary>It is destroyed.</summary>
    Destroy = 1,
}

/// <summary>
/// A node of a <see cref="Spline"/>: the end point of one cubic segment, with its two control points. <see cref="H1"/>
/// is the control point near the previous node, <see cref="H2"/> the one near this node.
/// </summary>
public class SplineSegment : Behaviour
{
    public SplineHandle? H1;
    public SplineHandle? H2;

    /// <summary>Whether this node or one of its handles moved since the last call; clears the flags.</summary>
    internal bool TakeMoved()
    {
        bool moved = transform.hasChanged;
        transform.hasChanged = false;
        if (EngineObject.IsAlive(H1))
        {
            moved |= H1!.transform.hasChanged;
            H1.transform.hasChanged = false;
        }
        if (EngineObject.IsAlive(H2))
        {
            moved |= H2!.transform.hasChanged;
            H2.transform.hasChanged = false;
        }
        return moved;
    }
}

/// <summary>A control point of a <see cref="SplineSegment"/>, linked to the handle on the other side of its node.</summary>
public class SplineHandle : Behaviour
{
    /// <summary>The node object this handle belongs to; none for the first segment's handles.</summary>
    public GameObject? Origin;

    /// <summary>The handle on the other side of <see cref="Origin"/>, if any.</summary>
    public SplineHandle? Opposite;
}

/// <summary>One item on a <see cref="Spline"/>.</summary>
public sealed class SplineDraggableContext
{
    /// <summary>The spawned object.</summary>
    public GameObject? Dragable;

    /// <summary>Seconds travelled.</summary>
    public float Time;

    /// <summary>Reached the end of a spline that destroys its items.</summary>
    public bool Invalid;

    /// <summary>The object of the first particle system found under the item when it was spawned, or none.</summary>
    public GameObject? DependentObject;
}
