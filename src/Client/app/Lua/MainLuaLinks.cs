using LuaHost;

namespace AppCore;

/// <summary>
/// The static references to the main Lua state that the text widget (MyText.MainLua), the red-dot
/// badges (RedDotControl.mainLua), the UI style library (ResLibrary.mainLua) and the store-channel
/// SDK (ScriptApi.SdkAndroidBase.MainLua) call back through. Those classes arrive with later work;
/// until then their references live here, set and cleared exactly as theirs will be.
/// </summary>
public static class MainLuaLinks
{
    public static LuaState? MyTextMainLua { get; private set; }
    public static LuaState? RedDotMainLua { get; private set; }
    public static LuaState? ResLibraryMainLua { get; set; }
    public static LuaState? SdkAndroidMainLua { get; private set; }

    /// <summary>A new state: the text widget, the badges and the SDK call back through it.</summary>
    internal static void Created(LuaState state)
    {
        MyTextMainLua = state;
        RedDotMainLua = state;
        SdkAndroidMainLua = state;
    }

    /// <summary>
    /// The state closed: the style library and the badges forget it. The text widget and the SDK
    /// keep the closed state until the next one replaces it; calls through it are refused.
    /// </summary>
    internal static void Closed()
    {
        ResLibraryMainLua = null;
        RedDotMainLua = null;
    }
}
