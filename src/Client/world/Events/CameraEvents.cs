using Engine.Core;
using Engine.Logging;

namespace Vantor.Events;

/// <summary>
/// The hub through which buttons, the placement mover and the mode switcher talk to whichever camera mode is
/// active. Each event is empty until something subscribes; raising an empty event does nothing. A handler that
/// throws is logged and the others still run.
/// </summary>
public static class CameraEvents
{
    /// <summary>What a camera action button asks for.</summary>
    public enum Action
    {
        SwitchPerspective = 0,
        DisableCameraMoves = 1,
        Help = 2,
        ResetCameraPositionRotation = 3,
    }

    public delegate void OnSwitchPerspectiveHandler(bool orthoMode);
    public delegate void OnCameraBoolEvent(Action action, bool active);
    public delegate void OnCameraGameObjectEvent(GameObject obj);
    public delegate void OnCameraGameObjectBoolEvent(GameObject obj, bool focusOnFollow);

    public static event OnSwitchPerspectiveHandler? OnBeforeSwitchPerspective;
    public static event OnSwitchPerspectiveHandler? OnAfterSwitchPerspective;
    public static event OnCameraBoolEvent? OnRequestButtonAction;
    public static event OnCameraGameObjectEvent? OnRequestObjectFocus;
    public static event OnCameraGameObjectBoolEvent? OnRequestObjectFollow;
    public static event OnCameraGameObjectEvent? OnFocusComplete;

    public static bool hasButtonActionListeners => OnRequestButtonAction != null;

    /// <summary>Whether a camera mode listens for object focus requests (the placement mover asks before raising one).</summary>
    public static bool hasObjectFocusListeners => OnRequestObjectFocus != null;

    public static void RaiseBeforeSwitchPerspective(bool orthoMode) =>
        Each(OnBeforeSwitchPerspective, h => ((OnSwitchPerspectiveHandler)h)(orthoMode), nameof(OnBeforeSwitchPerspective));

    public static void RaiseAfterSwitchPerspective(bool orthoMode) =>
        Each(OnAfterSwitchPerspective, h => ((OnSwitchPerspectiveHandler)h)(orthoMode), nameof(OnAfterSwitchPerspective));

    public static void RaiseRequestButtonAction(Action action, bool active) =>
        Each(OnRequestButtonAction, h => ((OnCameraBoolEvent)h)(action, active), nameof(OnRequestButtonAction));

    public static void RaiseRequestObjectFocus(GameObject obj) =>
        Each(OnRequestObjectFocus, h => ((OnCameraGameObjectEvent)h)(obj), nameof(OnRequestObjectFocus));

    public static void RaiseRequestObjectFollow(GameObject obj, bool focusOnFollow) =>
        Each(OnRequestObjectFollow, h => ((OnCameraGameObjectBoolEvent)h)(obj, focusOnFollow), nameof(OnRequestObjectFollow));

    public static void RaiseFocusComplete(GameObject obj) =>
        Each(OnFocusComplete, h => ((OnCameraGameObjectEvent)h)(obj), nameof(OnFocusComplete));

    /// <summary>Drops every subscriber (the world is torn down with its camera modes).</summary>
    public static void ClearAll()
    {
        OnBeforeSwitchPerspective = null;
        OnAfterSwitchPerspective = null;
        OnRequestButtonAction = null;
        OnRequestObjectFocus = null;
        OnRequestObjectFollow = null;
        OnFocusComplete = null;
    }

    static void Each(Delegate? handlers, Action<Delegate> call, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call(handler); }
            catch (Exception ex) { Log.Exception(ex, $"CameraEvents.{name} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}"); }
        }
    }
}
