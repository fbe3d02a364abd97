using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Vantor.Events;

namespace Vantor.Designer.UI;

/// <summary>A UI button that sends one camera action to the camera event hub on each click.</summary>
public class ActionButton : Behaviour
{
    /// <summary>The action this button sends; set on the object template.</summary>
    public CameraEvents.Action action;

    /// <summary>The button on the same object, found on the first frame.</summary>
    public Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn is null)
        {
            Log.Warning($"ActionButton on '{gameObject.name}': there is no button on the object; it sends nothing");
            return;
        }
        btn.onClick.AddListener(OnClick);
    }

    void OnClick()
    {
        if (CameraEvents.hasButtonActionListeners) CameraEvents.RaiseRequestButtonAction(action, true);
    }
}
