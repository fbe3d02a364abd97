namespace ScriptApi;

/// <summary>
/// Calls global functions of the main Lua state by dotted name. The Lua host plugs one in when
/// it creates its state (<see cref="SdkAndroidBase.MainLua"/>).
/// </summary>
public interface IScriptCaller
{
    /// <summary>
    /// Calls the function found at <paramref name="dottedName"/> (such as "SdkCenter.payFailCallBack")
    /// with <paramref name="args"/>. Returns false, after logging the miss, when there is no such
    /// function. A failing call is logged by the caller and still counts as found.
    /// </summary>
    bool CallFunction(string dottedName, params object?[] args);
}
