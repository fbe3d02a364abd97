using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>How a light shines.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light in the scene. The back ends draw unlit, so a light is kept as data: its colour, strength and
/// reach, for content that carries lights and for scripts and tweens that change them.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public LightShadows shadows { get; set; } = LightShadows.None;
}
