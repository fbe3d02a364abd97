using System.Numerics;

namespace Engine.Physics;

public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The acceleration character controllers fall with (<see cref="CharacterController.SimpleMove"/>).</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>
    /// Makes two colliders pass through each other (character moves) and report no trigger contacts with each
    /// other, or undoes that. A contact the pair is in ends without an exit at the next step. Null or destroyed
    /// colliders, and a collider with itself, are ignored.
    /// </summary>
    public static void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        if (ignore)
        {
            (a._ignored ??= new()).Add(b);
            (b._ignored ??= new()).Add(a);
        }
        else
        {
            a._ignored?.Remove(b);
            b._ignored?.Remove(a);
        }
    }

    /// <summary>Whether <see cref="IgnoreCollision"/> holds for the pair.</summary>
    public static bool GetIgnoreCollision(Collider? a, Collider? b) =>
        a is not null && b is not null && a._ignored is { } set && set.Contains(b);

    internal static bool Ignores(Collider a, Collider b) => a._ignored is { Count: > 0 } set && set.Contains(b);

    /// <summary>A destroyed collider leaves no trace in the others' ignore sets.</summary>
    internal static void ForgetIgnored(Collider c)
    {
        if (c._ignored is not { } set) return;
        foreach (var other in set) other._ignored?.Remove(c);
        set.Clear();
    }
}
