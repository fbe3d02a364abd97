// The numbers the scripts pass to the tween settings, by name. Each value is the tween engine's own
// number for it, passed through unchanged.

/// <summary>Ease curves; 1 to 31 are the classic curves, 32 and 33 the engine's internal ones.</summary>
public enum XEase
{
    Unset = 0, Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    INTERNAL_Zero = 32, INTERNAL_Custom = 33,
}

/// <summary>How a looping tween runs its next loop.</summary>
public enum XLoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>The frame phase a tween advances in.</summary>
public enum XUpdateType { Normal = 0, Late = 1, Fixed = 2 }

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum XRotateMode { Fast = 0, FastBeyond360 = 1, WorldAxisAdd = 2, LocalAxisAdd = 3 }

/// <summary>The axes a look-at tween may turn around (bit values).</summary>
public enum XAxisConstraint { None = 0, X = 2, Y = 4, Z = 8, W = 16 }

/// <summary>The characters a typewriter shows for the part not yet revealed.</summary>
public enum XScrambleMode { None = 0, All = 1, Uppercase = 2, Lowercase = 3, Numerals = 4, Custom = 5 }

/// <summary>How a path joins its waypoints.</summary>
public enum XPathType { Linear = 0, CatmullRom = 1 }

/// <summary>The orientation a path is meant for.</summary>
public enum XPathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }
