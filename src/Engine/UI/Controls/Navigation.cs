/*
 * Holds a selectable's navigation settings as a value, compared field by field so that two
 * separately built copies with the same settings count as equal.
 */
namespace Engine.UI;

/// <summary>How the arrow keys move the selection away from a selectable.</summary>
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>
    /// Automatic is 3, that is Horizontal | Vertical, so a test for either bit also succeeds for
    /// Automatic. Explicit has a bit of its own.
    /// </summary>
    [Flags]
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

    public Mode mode { get; set; }
    /// <summary>Automatic horizontal or vertical moves wrap round to the far side.</summary>
    public bool wrapAround { get; set; }
    public Selectable? selectOnUp { get; set; }
    public Selectable? selectOnDown { get; set; }
    public Selectable? selectOnLeft { get; set; }
    public Selectable? selectOnRight { get; set; }

    /// <summary>
    /// Differs from default(Navigation), whose mode is None.
    /// </summary>
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };

    /// <summary>
    /// Targets match only if they are the same object or both null.
    /// </summary>
    public readonly bool Equals(Navigation o) =>
        mode == o.mode && wrapAround == o.wrapAround && ReferenceEquals(selectOnUp, o.selectOnUp) && ReferenceEquals(selectOnDown, o.selectOnDown)
        && ReferenceEquals(selectOnLeft, o.selectOnLeft) && ReferenceEquals(selectOnRight, o.selectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation n && Equals(n);
    public override readonly int GetHashCode() => HashCode.Combine(mode, wrapAround, selectOnUp, selectOnDown, selectOnLeft, selectOnRight);
}
