using Engine.Core;
using Engine.Logging;
using LuaHost.References;
using Vantor.Events;

namespace Vantor.Cameras;

public abstract partial class CameraBase
{
    static Action? s_focusCompleteCallBack;
    static LuaFunction? s_focusCompleteLua;

    /// <summary>
    /// Asks the active camera mode to focus on <paramref name="go"/> and keeps <paramref name="focusCompleteCallBack"/>
    /// as the callback the orthographic modes call each time they finish a focus (it stays until replaced). The
    /// request goes through the camera event hub; with nothing listening only the callback is kept.
    /// </summary>
    public static void FocusOnObject(GameObject? go, Action? focusCompleteCallBack)
    {
        SetFocusCompleteCallBack(focusCompleteCallBack);
        if (go != null) CameraEvents.RaiseRequestObjectFocus(go);
    }

    /// <summary>The same with a script function, called only while its Lua state is open.</summary>
    public static void FocusOnObject(GameObject? go, LuaFunction? focusCompleteCallBack)
    {
        SetFocusCompleteCallBack(focusCompleteCallBack);
        if (go != null) CameraEvents.RaiseRequestObjectFocus(go);
    }

    /// <summary>Replaces the focus-complete callback (null clears it).</summary>
    public static void SetFocusCompleteCallBack(Action? callBack)
    {
        s_focusCompleteCallBack = callBack;
        s_focusCompleteLua = null;
    }

    /// <summary>Replaces the focus-complete callback with a script function.</summary>
    public static void SetFocusCompleteCallBack(LuaFunction? callBack)
    {
        s_focusCompleteCallBack = null;
        s_focusCompleteLua = callBack;
    }

    /// <summary>True while a focus-complete callback is set.</summary>
    public static bool hasFocusCompleteCallBack => s_focusCompleteCallBack != null || s_focusCompleteLua != null;

    /// <summary>Forgets the process-wide camera state: the shared ground point, the focus-complete callback, the switcher.</summary>
    public static void ResetStatics()
    {
        worldPointCameraCenter = System.Numerics.Vector3.Zero;
        s_focusCompleteCallBack = null;
        s_focusCompleteLua = null;
        CameraModeSwitcher.Instance = null;
    }

    /// <summary>
    /// Calls the focus-complete callback when one is set. A script function whose state has closed (a restart
    /// came in between) is skipped, and a failing callback is logged.
    /// </summary>
    protected static void CallFocusCompleteCallBack()
    {
        try
        {
            if (s_focusCompleteCallBack is { } callBack) callBack();
            else if (s_focusCompleteLua is { } lua && lua.IsAlive) lua.Call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "camera: the focus-complete callback failed");
        }
    }
}
