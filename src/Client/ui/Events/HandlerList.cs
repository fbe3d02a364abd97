using Engine.Logging;
using Engine.UI;
using LuaHost;

namespace ScriptApi;

/// <summary>
/// One event's handlers: called in the order they were added, a removal takes out the most recent equal
/// registration. Adding or removing while the list runs takes effect from the next event (the array is
/// replaced, never changed), so delivery itself allocates nothing.
/// </summary>
internal sealed class HandlerList<TDelegate> : UIEventBase<TDelegate> where TDelegate : Delegate
{
    readonly string m_name;

    public HandlerList(string name) => m_name = name;

    public string name => m_name;

    public TDelegate[] snapshot => listeners;

    /// <summary>
    /// Handles what one handler threw. A script error is logged and the next handler runs; a handler whose Lua
    /// state has gone (its function reference is dead) can never run again, so it is dropped quietly.
    /// </summary>
    public void Failed(Exception ex, TDelegate handler, string owner)
    {
        switch (ex)
        {
            case LuaScriptException script:
                Log.Error("EventTriggerListener." + m_name + " on '" + owner + "': " + script.Message);
                break;
            case LuaException:
                RemoveListener(handler);
                break;
            default:
                Log.Exception(ex, "EventTriggerListener." + m_name + " on '" + owner + "'");
                break;
        }
    }
}
