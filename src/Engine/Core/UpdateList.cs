using System.Runtime.CompilerServices;

namespace Engine.Core;

internal enum UpdateKind { Update, LateUpdate, FixedUpdate }

/// <summary>Calls one per-frame callback; a struct so that the list's loop is specialised and the call inlined.</summary>
internal interface IUpdateInvoker
{
    static abstract LifecycleEvent Event { get; }
    void Invoke(Behaviour b);
}

internal struct InvokeUpdate : IUpdateInvoker
{
    public static LifecycleEvent Event => LifecycleEvent.Update;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Invoke(Behaviour b) => b.Update();
}

internal struct InvokeLateUpdate : IUpdateInvoker
{
    public static LifecycleEvent Event => LifecycleEvent.LateUpdate;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Invoke(Behaviour b) => b.LateUpdate();
}

internal struct InvokeFixedUpdate : IUpdateInvoker
{
    public static LifecycleEvent Event => LifecycleEvent.FixedUpdate;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Invoke(Behaviour b) => b.FixedUpdate();
}

/// <summary>
/// A flat array of the behaviours that take one per-frame callback, in registration order.
/// Removal leaves a hole (compacted after the pass), and additions during a pass wait for the next one,
/// so callbacks may enable, disable, add and destroy freely while the list runs.
/// </summary>
internal sealed class UpdateList
{
    readonly UpdateKind _kind;
    Behaviour?[] _items = new Behaviour?[64];
    // The array a running pass iterates when an Add had to grow it meanwhile; removals clear both.
    Behaviour?[]? _passArray;
    int _count, _holes, _running;

    public UpdateList(UpdateKind kind) => _kind = kind;

    public int Count => _count - _holes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref int SlotOf(Behaviour b)
    {
        switch (_kind)
        {
            case UpdateKind.Update: return ref b._slotUpdate;
            case UpdateKind.LateUpdate: return ref b._slotLateUpdate;
            default: return ref b._slotFixedUpdate;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref SlotOf(b);
        if (slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_running == 0 && _holes > _count / 4) Compact();
            if (_count == _items.Length)
            {
                if (_running > 0) _passArray ??= _items;
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref SlotOf(b);
        if (slot < 0) return;
        _items[slot] = null;
        if (_passArray is { } pass && slot < pass.Length) pass[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Run<T>() where T : struct, IUpdateInvoker
    {
        _running++;
        int n = _count;
        int i = 0;
        try
        {
            // The guard sits outside the loop so the loop itself stays tight; after a fault the pass resumes
            // with the next behaviour.
            while (i < n)
            {
                try
                {
                    RunRange<T>(ref i, n);
                }
                catch (Exception ex)
                {
                    // The entry may be gone already, if the behaviour removed itself before throwing.
                    if (i < _items.Length && _items[i] is { } failed) Lifecycle.Report(ex, failed, T.Event);
                    else Engine.Logging.Log.Exception(ex, T.Event.ToString());
                    i++;
                }
            }
        }
        finally
        {
            if (--_running == 0) _passArray = null;
        }
        if (_holes > 0 && _running == 0) Compact();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void RunRange<T>(ref int index, int n) where T : struct, IUpdateInvoker
    {
        // Safe to hold locally: an Add that grows the array during the pass keeps the old one in step (see Remove).
        var items = _items;
        for (int i = index; i < n; i++)
        {
            index = i;
            var b = items[i];
            if (b is not null) default(T).Invoke(b);
        }
        index = n;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) SlotOf(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r)
            {
                _items[w] = b;
                SlotOf(b) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
