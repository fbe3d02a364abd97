using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where a ray met a collider: the collider, the point, the surface normal there and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider? collider { readonly get; internal set; }
    public Vector3 point { readonly get; internal set; }
    public Vector3 normal { readonly get; internal set; }
    public float distance { readonly get; internal set; }

    /// <summary>The hit collider's transform, or null for an empty hit.</summary>
    public readonly Transform? transform => collider is { } c ? c.transform : null;

    /// <summary>The hit collider's object, or null for an empty hit.</summary>
    public readonly GameObject? gameObject => collider is { } c ? c.gameObject : null;

    public override readonly string ToString() => $"{collider?.name ?? "none"} at {point} ({distance})";
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
