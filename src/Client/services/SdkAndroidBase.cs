using Engine.Logging;
using Engine.Platform;

namespace ScriptApi;

/// <summary>
/// Base of the store-channel SDKs: requests go to the device's store channel by method name,
/// answers come back through <see cref="SdkLoader"/> and are handed to functions of the Lua
/// table SdkCenter. Every operation is empty here; a channel overrides the ones it offers.
/// </summary>
public class SdkAndroidBase
{
    /// <summary>The main Lua state; the Lua host sets it when it creates a state, and again after every restart.</summary>
    public static IScriptCaller? MainLua;

    /// <summary>The device's store channel, fetched on first use.</summary>
    protected IStoreChannel? m_channel;

    public virtual void Login() { }
    public virtual void LoginOut() { }
    public virtual void GetGoodsInfo(string goodsIds) { }
    public virtual void Pay(string orderId) { }
    public virtual void ConsumeGoods(string token) { }
    public virtual void CheckSupplementOrder() { }
    public virtual void LoginSucessCallBack(string data) { }
    public virtual void LoginFailCallBack(string error) { }
    public virtual void LoginOutSucessCallBack(string data) { }
    public virtual void LoginOutFailCallBack(string error) { }
    public virtual void GetGoodsCallBack(string data) { }
    public virtual void PaySucessCallBack(string data) { }
    public virtual void PayFailCallBack(string error) { }
    public virtual void PayLoginCallBack(string data) { }

    protected void CallJava(string methodName) => CallJava(methodName, Array.Empty<string>());

    protected void CallJava(string methodName, params string[] args)
    {
        m_channel ??= DevicePlatform.StoreChannel;
        m_channel.Call(methodName, args);
    }

    protected void CallLua(string methodName)
    {
        Log.Info("CallLua methodName: " + methodName);
        Call(methodName, Array.Empty<object?>());
    }

    protected void CallLua(string methodName, string arg)
    {
        Log.Info("CallLua methodName: " + methodName + " arg: " + arg);
        if (!Call(methodName, arg)) Log.Warning("CallLua methodName is fail: " + methodName);
    }

    protected void CallLua(string methodName, string arg1, string arg2)
    {
        Log.Info("CallLua methodName: " + methodName + " arg1: " + arg1 + " arg2: " + arg2);
        if (!Call(methodName, arg1, arg2)) Log.Warning("CallLua methodName is fail: " + methodName);
    }

    protected void CallLua(string methodName, string arg1, string arg2, string arg3)
    {
        Log.Info("CallLua methodName: " + methodName + " arg1: " + arg1 + " arg2: " + arg2 + " arg3: " + arg3);
        if (!Call(methodName, arg1, arg2, arg3)) Log.Warning("CallLua methodName is fail: " + methodName);
    }

    /// <summary>
    /// Calls "SdkCenter." + <paramref name="methodName"/>; false when it does not exist. An answer
    /// that arrives before the Lua state exists, or a call that throws, is logged and skipped
    /// rather than taking the main thread down.
    /// </summary>
    static bool Call(string methodName, params object?[] args)
    {
        var lua = MainLua;
        if (lua == null)
        {
            Log.Warning("CallLua: there is no Lua state yet; SdkCenter." + methodName + " is skipped");
            return false;
        }
        try
        {
            return lua.CallFunction("SdkCenter." + methodName, args);
        }
        catch (Exception ex)
        {
            Log.Error("CallLua: SdkCenter." + methodName + " failed: " + ex.Message);
            return true;
        }
    }
}
