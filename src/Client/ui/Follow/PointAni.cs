using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

/// <summary>A marker spinning about its own y axis at <see cref="m_RotateSpeed"/> degrees per second.</summary>
public class PointAni : Behaviour
{
    public float m_RotateSpeed = 100f;
    /// <summary>Kept from the template; the spin is always about the object's own axis.</summary>
    public Space m_RotateSpace = Space.Self;

    protected override void Update()
    {
        var angle = m_RotateSpeed * Engine.Time.Time.deltaTime;
        if (!float.IsFinite(angle) || angle == 0f) return;
        transform.localRotation *= Rotation.Euler(0f, angle, 0f);
    }
}
