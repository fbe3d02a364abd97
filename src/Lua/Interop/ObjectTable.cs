using LuaHost.Native;

namespace LuaHost.Binding;

/// <summary>
/// The C# objects a state's scripts can see. Each object gets a slot; its userdata holds the
/// slot number and a weak-valued Lua table maps slot to userdata, so the same object always
/// comes back as the same userdata while that userdata lives (equality and table keys work).
/// A slot counts the userdata made for it: after the weak entry is cleared a new userdata may
/// be made before the old one's __gc has run, and the slot is freed only when both are gone.
/// An <see cref="ILuaHeldObject"/> is told when its slot is taken and when it is freed.
/// </summary>
internal sealed class ObjectTable
{
    readonly LuaState _state;
    object?[] _objects = new object?[256];
    int[] _userdata = new int[256];
    readonly Stack<int> _free = new();
    int _next = 1;                      // slot 0 stays unused: slots are Lua array indices
    readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);

    public ObjectTable(LuaState state) => _state = state;

    public int Count => _slots.Count;

    public void Push(IntPtr L, object o)
    {
        if (_slots.TryGetValue(o, out int slot))
        {
            if (LuaShim.lh_pushcached(L, _state.ObjectCacheRef, slot) != 0) return;
        }
        else
        {
            slot = Allocate(o);
        }
        _userdata[slot]++;
        LuaShim.lh_newobject(L, _state.ObjectCacheRef, slot, _state.Types.MetatableRefFor(o.GetType()));
    }

    int Allocate(object o)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            slot = _next++;
            if (slot == _objects.Length)
            {
                Array.Resize(ref _objects, slot * 2);
                Array.Resize(ref _userdata, slot * 2);
            }
        }
        _objects[slot] = o;
        _slots[o] = slot;
        if (o is ILuaHeldObject held) Notify(held, hold: true);
        return slot;
    }

    public object? Get(int slot) => (uint)slot < (uint)_next ? _objects[slot] : null;

    /// <summary>Called from __gc: one userdata of the slot is gone.</summary>
    public void Release(int slot)
    {
        if ((uint)slot >= (uint)_next || _objects[slot] is not { } o) return;
        if (--_userdata[slot] > 0) return;
        _slots.Remove(o);
        _objects[slot] = null;
        _free.Push(slot);
        if (o is ILuaHeldObject held) Notify(held, hold: false);
    }

    static void Notify(ILuaHeldObject held, bool hold)
    {
        try
        {
            if (hold) held.OnHeldByLua();
            else held.OnReleasedByLua();
        }
        catch (Exception e)
        {
            LuaState.LogError((hold ? "holding " : "releasing ") + held.GetType().Name + ": " + e.Message);
        }
    }

    public void Clear()
    {
        // The state is gone, so whatever it still held is released with it.
        foreach (var o in _slots.Keys)
            if (o is ILuaHeldObject held) Notify(held, hold: false);
        _slots.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdata);
        _free.Clear();
        _next = 1;
    }
}
