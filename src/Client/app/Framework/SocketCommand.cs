using AppCore;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

/// <summary>
/// Hands one socket event to the scripts: "net.NetWork".dispatch(code, buffer). The function is
/// fetched once and kept until it dies with its Lua state, so after a restart the first event
/// fetches it again from the new state.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public static LuaFunction? dispatch_;

    public override void Execute(IMessage message)
    {
        object? data = message.Body;
        if (data == null)
        {
            Log.Warning("data is null,abort!");
            return;
        }
        if (data is not KeyValuePair<int, ByteBuffer> socketEvent)
        {
            Log.Error("DispatchMessage: the body is a " + data.GetType().Name + ", not a (code, ByteBuffer) pair; the event is dropped");
            return;
        }

        var dispatch = Dispatch();
        if (dispatch == null) return;
        try
        {
            dispatch.Call(socketEvent.Key, socketEvent.Value);
        }
        catch (LuaException ex)
        {
            // One failing event must not stop the ones queued behind it.
            Log.Error("net.NetWork.dispatch failed on the event " + socketEvent.Key + ": " + ex.Message);
        }
    }

    static LuaFunction? Dispatch()
    {
        if (dispatch_ != null && dispatch_.IsAlive) return dispatch_;
        dispatch_ = null;

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Error("DispatchMessage: there is no Lua manager; the event is dropped");
            return null;
        }
        object?[]? results;
        try
        {
            results = lua.CallFunction("require", "net.NetWork");
        }
        catch (LuaException ex)
        {
            Log.Error("DispatchMessage: require \"net.NetWork\" failed: " + ex.Message);
            return null;
        }
        if (results == null || results.Length == 0 || results[0] is not LuaTable module)
        {
            Log.Error("DispatchMessage: the module net.NetWork is not a table; the event is dropped");
            return null;
        }
        using (module)
        {
            try
            {
                dispatch_ = module.RawGet("dispatch") as LuaFunction;
            }
            catch (LuaException ex)
            {
                Log.Error("DispatchMessage: reading net.NetWork.dispatch failed: " + ex.Message);
            }
        }
        if (dispatch_ == null) Log.Error("DispatchMessage: net.NetWork has no function dispatch; the event is dropped");
        return dispatch_;
    }
}
