using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// A running routine, as returned by <see cref="Behaviour.StartCoroutine(IEnumerator)"/>. Yield it from another
/// routine to wait until it ends; pass it to StopCoroutine to end it.
/// </summary>
public sealed class Coroutine : IYieldOperation
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal readonly string? MethodName;
    // Nested enumerators yielded by the routine, innermost last; the root is not in it.
    internal List<IEnumerator>? Nested;

    internal WaitKind Wait;
    internal object? WaitObject;
    internal double ResumeAt;
    internal int YieldFrame;
    internal bool Finished;
    internal bool Stepping;
    internal List<Coroutine>? Waiters;

    internal Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
    }

    /// <summary>True once the routine has run to its end, thrown, or been stopped.</summary>
    public bool isDone => Finished;

    public bool isRunning => !Finished;

    internal IEnumerator Top => Nested is { Count: > 0 } n ? n[^1] : Root;
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    Operation,
    Task,
    Routine,
    EndOfFrame,
    FixedUpdate,
}
