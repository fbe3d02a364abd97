using System.Numerics;
using Engine.Input.Gestures;
using Engine.Rendering;

namespace Vantor.Cameras;

/// <summary>
/// The screen-to-ground conversion of a camera mode: a screen point maps to where the camera's ray through it
/// meets the horizontal plane y = <see cref="height"/>. A ray that never meets it gives a finite stand-in.
/// </summary>
public readonly record struct ScreenDepth(float height)
{
    public Vector3 GetIntersectionPoint(Camera? camera, Vector2 screenPoint)
    {
        GestureMath.TryScreenToWorldOnPlane(camera, screenPoint, height, out var world);
        return world;
    }
}
