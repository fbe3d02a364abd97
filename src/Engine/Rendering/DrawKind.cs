namespace Engine.Rendering;

/// <summary>What a draw call drew, for the headless back end's counts.</summary>
public enum DrawKind
{
    Rect,
    Texture,
    Mesh,
    Cube,
    Sphere,
    Plane,
    Line,
}
