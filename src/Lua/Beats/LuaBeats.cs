using static LuaHost.Native.LuaApi;

namespace LuaHost.Beats;

/// <summary>
/// The per-frame driver of a state: raises UpdateBeat (then resumes waiting coroutines),
/// LateUpdateBeat and FixedUpdateBeat. It knows no engine: whatever runs the frame calls it.
/// Never throws: a failure outside the listeners (which are guarded one by one) is logged.
/// </summary>
public sealed class LuaBeats
{
    readonly LuaState _state;
    int _update, _lateUpdate, _fixedUpdate;

    internal LuaBeats(LuaState state) => _state = state;

    /// <summary>Takes the three functions beats.lua returned (on top of the stack, popped).</summary>
    internal void Attach(IntPtr L)
    {
        _fixedUpdate = luaL_ref(L, LUA_REGISTRYINDEX);
        _lateUpdate = luaL_ref(L, LUA_REGISTRYINDEX);
        _update = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void Update(float deltaTime, float unscaledDeltaTime) => Raise(_update, 2, deltaTime, unscaledDeltaTime, "UpdateBeat");

    public void LateUpdate() => Raise(_lateUpdate, 0, 0, 0, "LateUpdateBeat");

    public void FixedUpdate(float fixedDeltaTime) => Raise(_fixedUpdate, 1, fixedDeltaTime, 0, "FixedUpdateBeat");

    void Raise(int fn, int nargs, double a, double b, string what)
    {
        if (!_state.CanEnter)
        {
            LuaState.LogError(what + " skipped: the Lua state is closed or used from another thread");
            return;
        }
        try
        {
            IntPtr L = _state.Enter();
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
            if (nargs > 0) lua_pushnumber(L, a);
            if (nargs > 1) lua_pushnumber(L, b);
            if (_state.PCall(L, nargs, 0) != LUA_OK) throw _state.PopError(L, top);
            lua_settop(L, top);
        }
        catch (LuaException e)
        {
            LuaState.LogError(what + " failed: " + e.Message);
        }
    }
}
