namespace Engine.Loop;

/// <summary>
/// Points in the frame where other subsystems hook in, in frame order. See src/Engine/README.md.
/// </summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue and scene requests, before input.</summary>
    FrameStart,
    /// <summary>Read input devices.</summary>
    Input,
    /// <summary>Each fixed step, before FixedUpdate: step the physics world.</summary>
    Physics,
    /// <summary>Each fixed step, after FixedUpdate: trigger and contact callbacks.</summary>
    Triggers,
    /// <summary>After the behaviours' Update, before routines resume.</summary>
    Update,
    /// <summary>After the behaviours' LateUpdate.</summary>
    LateUpdate,
    /// <summary>Layout and canvas rebuilds.</summary>
    Layout,
    /// <summary>Drawing the frame.</summary>
    Draw,
    /// <summary>After deferred destroys: the last thing in the frame.</summary>
    FrameEnd,
}
