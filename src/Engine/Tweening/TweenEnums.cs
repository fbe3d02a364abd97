namespace Engine.Tweening;

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop starts where the previous one ended, so the change adds up.</summary>
    Incremental = 2,
}

/// <summary>The frame phase a tween advances in.</summary>
public enum UpdateType
{
    /// <summary>After the behaviours' Update.</summary>
    Normal = 0,
    /// <summary>After the behaviours' LateUpdate.</summary>
    Late = 1,
    /// <summary>In every fixed step, by the fixed step's length.</summary>
    Fixed = 2,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation; never turns more than 180 degrees.</summary>
    Fast = 0,
    /// <summary>Turns through the angles as given, so 720 around y spins twice.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added around the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Axes a look-at tween may turn around (bit values); None turns freely.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}

/// <summary>Which characters stand in for the not yet revealed part of a typewriter text.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    /// <summary>The characters the caller gives.</summary>
    Custom = 5,
}

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines.</summary>
    Linear = 0,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom = 1,
}

/// <summary>The orientation a path tween is meant for (kept with the path; it does not turn the target).</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}
