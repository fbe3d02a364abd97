using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The sky a camera clears to when its clear flags ask for the sky box: the material content chose for it.
/// The back ends do not draw sky materials yet; they clear to the camera's background colour, so the
/// material is kept for when they do and for scripts that read it back.
/// </summary>
public sealed class Skybox : Behaviour
{
    public Material? material { get; set; }
}
