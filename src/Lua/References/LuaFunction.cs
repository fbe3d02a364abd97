using LuaHost.Values;
using static LuaHost.Native.LuaApi;

namespace LuaHost.References;

/// <summary>
/// A Lua function held from .NET. Two references to the same Lua function of the same state
/// are equal (and, while one lives, are the same instance), so a handler added from a script can
/// be removed again. Calls run protected with a traceback; a script error throws
/// <see cref="LuaScriptException"/>; a dead reference refuses with <see cref="LuaException"/>.
/// Call runs for no result, Invoke returns results; the typed forms do not allocate.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    Dictionary<Type, Delegate>? _delegates;

    internal LuaFunction(LuaState state, IntPtr L, int idx) : base(state, L, idx) { }

    protected override string Kind => "function";

    internal IntPtr Identity => Pointer;

    /// <summary>
    /// One delegate per delegate type for this function, made once by <paramref name="make"/>:
    /// C# events add and remove by delegate equality, so a script's remove finds its add.
    /// </summary>
    public TDelegate AsDelegate<TDelegate>(Func<LuaFunction, TDelegate> make) where TDelegate : Delegate
    {
        _delegates ??= new Dictionary<Type, Delegate>();
        if (!_delegates.TryGetValue(typeof(TDelegate), out Delegate? d))
        {
            d = make(this);
            _delegates[typeof(TDelegate)] = d;
        }
        return (TDelegate)d;
    }

    public void Call()
    {
        IntPtr L = Push();
        Finish(L, 0);
    }

    public void Call<T1>(T1 a1)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        Finish(L, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        LuaValue.Push(State, L, a2);
        Finish(L, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        LuaValue.Push(State, L, a2);
        LuaValue.Push(State, L, a3);
        Finish(L, 3);
    }

    public TR? Invoke<TR>()
    {
        IntPtr L = Push();
        return Finish<TR>(L, 0);
    }

    public TR? Invoke<T1, TR>(T1 a1)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        return Finish<TR>(L, 1);
    }

    public TR? Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        LuaValue.Push(State, L, a2);
        return Finish<TR>(L, 2);
    }

    public TR? Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Push();
        LuaValue.Push(State, L, a1);
        LuaValue.Push(State, L, a2);
        LuaValue.Push(State, L, a3);
        return Finish<TR>(L, 3);
    }

    /// <summary>Any arguments, all results.</summary>
    public object?[] Invoke(params object?[] args)
    {
        IntPtr L = Push();
        int top = lua_gettop(L) - 1;
        if (lua_checkstack(L, args.Length + 2) == 0) { lua_settop(L, top); throw new LuaException("Lua stack overflow"); }
        foreach (object? a in args) LuaValue.PushObject(State, L, a);
        if (State.PCall(L, args.Length, LUA_MULTRET) != LUA_OK) throw State.PopError(L, top);
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaValue.ToObject(State, L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    void Finish(IntPtr L, int nargs)
    {
        int top = lua_gettop(L) - nargs - 1;
        if (State.PCall(L, nargs, 0) != LUA_OK) throw State.PopError(L, top);
    }

    TR? Finish<TR>(IntPtr L, int nargs)
    {
        int top = lua_gettop(L) - nargs - 1;
        if (State.PCall(L, nargs, 1) != LUA_OK) throw State.PopError(L, top);
        LuaValue.TryGet(State, L, -1, out TR? result);
        lua_settop(L, top);
        return result;
    }
}
