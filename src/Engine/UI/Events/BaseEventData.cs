using Engine.Core;

namespace Engine.UI.Events;

/// <summary>Event data with a used flag: a handler that consumes an event says so with <see cref="Use"/>.</summary>
public abstract class AbstractEventData
{
    protected bool m_Used;

    /// <summary>Clears the used flag; the input module does this before it sends a reused object again.</summary>
    public virtual void Reset() => m_Used = false;

    public virtual void Use() => m_Used = true;

    public virtual bool used => m_Used;
}

/// <summary>What every event carries: the event system that sent it, its current module and the selection.</summary>
public class BaseEventData : AbstractEventData
{
    readonly EventSystem? m_EventSystem;

    public BaseEventData(EventSystem? eventSystem) => m_EventSystem = eventSystem;

    public EventSystem? eventSystem => m_EventSystem;

    public BaseInputModule? currentInputModule => m_EventSystem ? m_EventSystem!.currentInputModule : null;

    /// <summary>The event system's selected object; setting it selects through the event system.</summary>
    public GameObject? selectedObject
    {
        get => m_EventSystem ? m_EventSystem!.currentSelectedGameObject : null;
        set { if (m_EventSystem) m_EventSystem!.SetSelectedGameObject(value, this); }
    }
}
