using static LuaHost.Native.LuaApi;

namespace LuaHost.References;

/// <summary>
/// Gives the same <see cref="LuaFunction"/> for the same Lua function while that reference
/// lives, keyed on the function's identity (lua_topointer). The reference keeps the function
/// alive, so its pointer cannot be reused while the entry is live.
/// </summary>
internal sealed class FunctionCache
{
    readonly LuaState _state;
    readonly Dictionary<IntPtr, WeakReference<LuaFunction>> _live = new();
    int _sweepAt = 64;

    public FunctionCache(LuaState state) => _state = state;

    /// <summary>The reference for the function at idx (any thread of the state).</summary>
    public LuaFunction Get(IntPtr L, int idx)
    {
        IntPtr key = lua_topointer(L, idx);
        if (_live.TryGetValue(key, out var weak) && weak.TryGetTarget(out LuaFunction? fn) && fn.IsAlive) return fn;
        fn = new LuaFunction(_state, L, idx);
        if (weak != null) weak.SetTarget(fn);
        else _live[key] = new WeakReference<LuaFunction>(fn);
        if (_live.Count >= _sweepAt) Sweep();
        return fn;
    }

    void Sweep()
    {
        foreach (var (key, weak) in _live)
            if (!weak.TryGetTarget(out _)) _live.Remove(key);
        _sweepAt = Math.Max(64, _live.Count * 2);
    }

    public void Clear() => _live.Clear();
}
