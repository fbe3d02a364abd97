using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Draws its object's particle system in the world pass: each live particle a square of its size and colour.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;

    internal override bool Draw(IRenderBackend target)
    {
        if (_system is null || !_system) _system = GetComponent<ParticleSystem>();
        if (_system is null || _system.particleCount == 0) return false;
        var model = transform.localToWorldMatrix;
        foreach (var p in _system.particles)
        {
            float alpha = 1f - p.age / p.lifetime;
            target.SetTransform(Matrix4x4.CreateTranslation(p.position) * model);
            var c = p.color;
            target.DrawRect(new Rect(-p.size / 2, -p.size / 2, p.size, p.size), new Color(c.r, c.g, c.b, c.a * alpha));
        }
        return true;
    }
}
