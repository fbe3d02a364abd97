namespace Engine.Routines;

/// <summary>Anything a routine can wait on that finishes by itself: loads, requests, custom conditions.</summary>
public interface IYieldOperation
{
    bool isDone { get; }
}

/// <summary>Base for a custom wait: the routine resumes on the first frame <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IYieldOperation
{
    public abstract bool keepWaiting { get; }

    bool IYieldOperation.isDone => !keepWaiting;
}

/// <summary>Marker base of the engine's built-in waits.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after the frame is drawn, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step's FixedUpdate callbacks.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Resumes once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double _until = -1;

    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }

    // The countdown starts on the first check, so one instance can be yielded again later.
    public override bool keepWaiting
    {
        get
        {
            var now = Engine.Time.Time.realtimeSinceStartupAsDouble;
            if (_until < 0) _until = now + waitTime;
            if (now < _until) return true;
            _until = -1;
            return false;
        }
    }

    internal void Begin() => _until = Engine.Time.Time.realtimeSinceStartupAsDouble + waitTime;
}

/// <summary>Resumes on the first frame the condition is true (checked after Update).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? (static () => true);

    public override bool keepWaiting => !_predicate();
}

/// <summary>Resumes on the first frame the condition is false (checked after Update).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? (static () => false);

    public override bool keepWaiting => _predicate();
}
