using AppCore;
using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Tells the scripts when the application loses or regains focus, through
/// "net.NetWork".focusNotify(hasFocus), once they have said they are ready (<see cref="setInited"/>).
/// Losing focus also stops any vibration.
/// </summary>
public class ApplicationFocusNotify : Behaviour
{
    public const string NetworkModule = "net.NetWork";
    public const string FocusFunction = "focusNotify";

    /// <summary>Set by the scripts once they listen; cleared by them or by a restart.</summary>
    public static bool inited;

    /// <summary>The function fetched for the last notification.</summary>
    public static LuaFunction? dispatch_;

    public static void setInited(bool value) => inited = value;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) StopVibrate();
        if (!inited) return;
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null) return;
        LuaCalls.Guard("ApplicationFocusNotify " + NetworkModule + "." + FocusFunction, () =>
        {
            using var module = lua.RequireFile(NetworkModule);
            dispatch_ = LuaCalls.Function(module, FocusFunction, "ApplicationFocusNotify");
            if (dispatch_ is { IsAlive: true }) dispatch_.Call(hasFocus);
        });
    }

    static void StopVibrate()
    {
        var services = SdkLoader.Instance;
        if (services == null) return;
        try
        {
            services.stopVibrate();
        }
        catch (Exception ex)
        {
            Log.Warning("ApplicationFocusNotify: stopping the vibration failed: " + ex.Message);
        }
    }
}
