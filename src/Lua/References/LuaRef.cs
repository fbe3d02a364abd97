using static LuaHost.Native.LuaApi;

namespace LuaHost.References;

/// <summary>
/// A Lua value held from .NET through a registry reference. It knows its state: once the state
/// is closed (or the reference disposed) it tests dead and every use refuses with a
/// <see cref="LuaException"/>. Dropping it without Dispose is fine: the finaliser hands the
/// reference back to the state, which releases it on its own thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _ref;

    public LuaState State { get; }

    /// <summary>lua_topointer of the value: its identity inside the state.</summary>
    protected IntPtr Pointer { get; }

    protected LuaRef(LuaState state, IntPtr L, int idx)
    {
        State = state;
        Pointer = lua_topointer(L, idx);
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>True while the reference is held and its state open.</summary>
    public bool IsAlive => _ref > 0 && State.IsAlive;

    /// <summary>Pushes the value on the main thread after the liveness checks; returns that thread.</summary>
    internal IntPtr Push()
    {
        IntPtr L = State.Enter();
        if (_ref <= 0) throw new LuaException("The " + Kind + " reference has been disposed");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    /// <summary>Pushes the value onto <paramref name="L"/> (any thread of <paramref name="s"/>), as an argument or result.</summary>
    internal void PushOnto(LuaState s, IntPtr L)
    {
        if (!ReferenceEquals(s, State)) throw new LuaException("The " + Kind + " belongs to another Lua state");
        if (!IsAlive) throw new LuaException("The " + Kind + " reference is dead");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    protected abstract string Kind { get; }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) State.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_ref > 0) State.ReleaseRef(_ref);
    }

    /// <summary>Same state and same Lua value.</summary>
    public override bool Equals(object? obj) => obj is LuaRef o && o.GetType() == GetType() && ReferenceEquals(o.State, State) && o.Pointer == Pointer;
    public override int GetHashCode() => Pointer.GetHashCode();
}
