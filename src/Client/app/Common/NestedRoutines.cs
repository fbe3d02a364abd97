using System.Collections;

namespace Quorvath;

/// <summary>Something advanced one step at a time until it ends.</summary>
public interface IResumable
{
    void Resume();
    bool IsEnded();
}

/// <summary>
/// A cooperative runner of step routines that may yield further step routines: a yielded routine
/// runs to its end before the one that yielded it goes on. Driven by whoever calls <see cref="Resume"/>.
/// </summary>
public sealed class Coroutine : IResumable
{
    readonly Stack<IEnumerator> _executionStack = new();

    Coroutine(IEnumerator routine) => _executionStack.Push(routine);

    public static Coroutine Create(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new Coroutine(routine);
    }

    public void Resume()
    {
        if (_executionStack.Count == 0) return;
        var top = _executionStack.Peek();
        if (!top.MoveNext())
        {
            _executionStack.Pop();
            return;
        }
        if (top.Current is IEnumerator nested) _executionStack.Push(nested);
    }

    public bool IsEnded() => _executionStack.Count == 0;
}

/// <summary>Resumes a list of runners side by side, once each per call, dropping those that ended.</summary>
public sealed class ParallelCoroutineExecutor : IResumable
{
    readonly List<IResumable> resumables = new();

    public void Add(IResumable resumable)
    {
        ArgumentNullException.ThrowIfNull(resumable);
        resumables.Add(resumable);
    }

    public void Resume()
    {
        for (int i = 0; i < resumables.Count; i++) resumables[i].Resume();
        resumables.RemoveAll(static r => r.IsEnded());
    }

    public bool IsEnded() => resumables.Count == 0;

    public int Count => resumables.Count;
}
