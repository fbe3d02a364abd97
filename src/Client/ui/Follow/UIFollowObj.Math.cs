using System.Numerics;
using Engine.Rendering;

namespace ScriptApi;

public partial class UIFollowObj
{
    /// <summary>The limit box a marker may move in and the edge box it is pinned to outside it (UI units, canvas centre at 0).</summary>
    public readonly record struct EdgeBoxes(float MaxX, float MinX, float MaxY, float MinY, float ChangeMaxX, float ChangeMinX, float ChangeMaxY, float ChangeMinY);

    /// <summary>
    /// How much the UI offset grows with the world camera's zoom: 6 / orthographic size. A perspective camera, a
    /// size that is not positive, or no camera has no such zoom, and the offset is taken as it stands.
    /// </summary>
    public static float ZoomFactor(Camera? worldCamera)
    {
        if (worldCamera is null || !worldCamera.orthographic) return 1f;
        var size = worldCamera.orthographicSize;
        return size > 0f && float.IsFinite(size) ? ReferenceZoom / size : 1f;
    }

    /// <summary>
    /// Inside the limit box a point stays (state 1); outside it slides along the line from the centre onto the
    /// edge box (state 2). A point on an axis has no such line to the other edge; it keeps its own coordinate,
    /// clamped, rather than a division by zero.
    /// </summary>
    public static (Vector2 Position, int State) PinToEdges(Vector2 t, in EdgeBoxes b)
    {
        float x = t.X, y = t.Y;
        if (x > b.MaxX) return (new Vector2(b.ChangeMaxX, Clamp(Along(y, b.ChangeMaxX, x), b.ChangeMinY, b.ChangeMaxY)), 2);
        if (x < b.MinX) return (new Vector2(b.ChangeMinX, Clamp(Along(y, b.ChangeMinX, x), b.ChangeMinY, b.ChangeMaxY)), 2);
        if (y > b.MaxY) return (new Vector2(Clamp(Along(x, b.ChangeMaxY, y), b.ChangeMinX, b.ChangeMaxX), b.ChangeMaxY), 2);
        if (y < b.MinY) return (new Vector2(Clamp(Along(x, b.ChangeMinY, y), b.ChangeMinX, b.ChangeMaxX), b.ChangeMinY), 2);
        return (t, 1);
    }

    // other × edge / own: where the line from the centre through the point meets the edge.
    static float Along(float other, float edge, float own) => own == 0f ? other : other * edge / own;

    // Math.Clamp throws when the box is inside out; a marker should not.
    static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>The arrow's turn about z, in degrees: towards the real position from the pinned one, with 0 pointing up.</summary>
    public static float ArrowAngle(Vector2 pinned, Vector2 real)
    {
        var d = real - pinned;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - 90f;
    }
}
