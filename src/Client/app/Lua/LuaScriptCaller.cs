using LuaHost;
using ScriptApi;

namespace AppCore;

/// <summary>Global functions of a Lua state by dotted name, for the native callers that only need to call.</summary>
public sealed class LuaScriptCaller : IScriptCaller
{
    public LuaScriptCaller(LuaState state) => State = state;

    public LuaState State { get; }

    /// <summary>False (logged by the state) when the function is missing; a closed state or a script error throws <see cref="LuaException"/>.</summary>
    public bool CallFunction(string dottedName, params object?[] args)
        => State.Invoke(dottedName, args ?? Array.Empty<object?>()) != null;
}
