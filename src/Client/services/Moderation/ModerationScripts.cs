/*
 * Passes each moderation reply on as unparsed text, looking up the Lua host, module and function
 * anew for every call and keeping no reference in between.
 */
using AppCore;
using Engine.Logging;

/// <summary>Calls the scripts' "game.ui.sdk.KvSdk".chatContentCheck; a missing host, module or function is logged and the call skipped.</summary>
static class ModerationScripts
{
    public const string Module = "game.ui.sdk.KvSdk";
    public const string Function = "chatContentCheck";

    public static void ChatContentCheck(string text)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null)
        {
            Log.Warning(Module + "." + Function + ": there is no Lua host; the moderation answer is dropped");
            return;
        }
        LuaCalls.Guard(Module + "." + Function, () =>
        {
            // Both references live only for this one call: leaving the lambda, by early return or
            // exception too, disposes the function first and then its module.
            using var module = lua.RequireFile(Module);
            if (module == null) return;
            using var fn = LuaCalls.Function(module, Function, Module);
            if (fn == null) Log.Warning(Module + " has no function " + Function + "; the moderation answer is dropped");
            else fn.Call(text);
        });
    }
}
