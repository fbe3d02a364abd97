using LuaHost;
using ScriptApi;

namespace AppCore;

/// <summary>
/// Hands the main Lua state to the classes that call back into the scripts through a static
/// reference: the store-channel SDK (SdkAndroidBase.MainLua), the per-language text widget
/// (MyText.MainLua), the red-dot badges (RedDotControl.mainLua) and the UI style library
/// (ResLibrary.mainLua).
/// </summary>
public static class MainLuaLinks
{
    public static LuaState? MyTextMainLua => MyText.MainLua;
    public static LuaState? RedDotMainLua => RedDotControl.mainLua;
    public static LuaState? ResLibraryMainLua => ResLibrary.mainLua;

    /// <summary>A new state: the SDK, the text widget and the badges call back through it.</summary>
    internal static void Created(LuaState state)
    {
        MyText.MainLua = state;
        RedDotControl.mainLua = state;
        SdkAndroidBase.MainLua = new LuaScriptCaller(state);
    }

    /// <summary>
    /// The state closed: the style library and the badges forget it. The text widget and the SDK
    /// keep the closed state until the next one replaces it; calls through it are refused.
    /// </summary>
    internal static void Closed()
    {
        ResLibrary.mainLua = null;
        RedDotControl.mainLua = null;
        // Sign-in listeners of the closed state are dropped, so a late answer calls nothing of it.
        SigninController.ScriptStateClosed();
    }
}
