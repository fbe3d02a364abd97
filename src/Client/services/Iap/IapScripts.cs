using AppCore;
using Engine.Logging;

/// <summary>Calls into the scripts' purchase module "iap.IAPManager"; a missing host, module or function is logged and the call skipped.</summary>
static class IapScripts
{
    public const string Module = "iap.IAPManager";

    /// <summary>Whether the Lua host exists.</summary>
    public static bool HostExists => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) != null;

    /// <summary>Whether the Lua host exists and its per-frame driver runs.</summary>
    public static bool Running => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } lua && lua.IsLoopExist();

    public static void Call(string function, params object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Warning(Module + "." + function + ": there is no Lua host; the call is skipped");
            return;
        }
        LuaCalls.Guard(Module + "." + function, () =>
        {
            using var module = lua.RequireFile(Module);
            if (module == null) return;
            using var fn = LuaCalls.Function(module, function, Module);
            if (fn == null) Log.Warning(Module + " has no function " + function + "; the call is skipped");
            else fn.Invoke(args);
        });
    }
}
