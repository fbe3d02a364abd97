using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.UI.Events;

/// <summary>
/// Routes input to the UI: once a frame, in the frame's input phase (hook order <see cref="inputHookOrder"/>, after
/// the host has polled <see cref="Engine.Input.Input"/> at a lower order), the current event system lets its
/// active input module turn the input into events. It also holds the selection and ray casts for its modules.
/// With several event systems, the first one enabled is <see cref="current"/> and the others wait.
/// </summary>
[DisallowMultipleComponent]
public class EventSystem : UIBehaviour
{
    /// <summary>Order of the input-phase hook; poll input before it.</summary>
    public const int inputHookOrder = 1000;

    static readonly List<EventSystem> s_systems = new();
    static bool s_hooked;

    readonly List<BaseInputModule> m_SystemInputModules = new();
    [DoNotClone] BaseInputModule? m_CurrentInputModule;
    [DoNotClone] GameObject? m_CurrentSelected;
    [DoNotClone] BaseEventData? m_DummyData;
    int m_DragThreshold = 10;

    /// <summary>Forgets every event system and the input hook (part of the engine reset).</summary>
    internal static void ResetAll()
    {
        s_systems.Clear();
        s_hooked = false;
    }

    /// <summary>The event system that processes input; setting one moves it to the front.</summary>
    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value is null || !IsAlive(value)) return;
            int i = s_systems.IndexOf(value);
            if (i < 0) return;
            s_systems.RemoveAt(i);
            s_systems.Insert(0, value);
        }
    }

    /// <summary>Send move, submit and cancel from the keys to the selected object.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject { get; set; }

    /// <summary>The selected object; null when none is, or when it was destroyed.</summary>
    public GameObject? currentSelectedGameObject => IsAlive(m_CurrentSelected) ? m_CurrentSelected : null;

    /// <summary>True while a selection change is delivering its deselect and select events.</summary>
    public bool alreadySelecting { get; private set; }

    public BaseInputModule? currentInputModule => IsAlive(m_CurrentInputModule) ? m_CurrentInputModule : null;

    /// <summary>Whether the application has focus; input is processed regardless here (a desktop window keeps it).</summary>
    public bool isFocused => true;

    BaseEventData baseEventDataCache => m_DummyData ??= new BaseEventData(this);

    // ---- selection -----------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: the old one gets a deselect event, then the new one a
    /// select event. A handler that selects again while this runs is refused with a warning.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (alreadySelecting)
        {
            Log.Warning($"EventSystem: cannot select '{(IsAlive(selected) ? selected!.name : "null")}' while a selection change is already being delivered");
            return;
        }
        if (!IsAlive(selected)) selected = null;
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        alreadySelecting = true;
        try
        {
            var data = pointer ?? baseEventDataCache;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>
    /// Clears <paramref name="raycastResults"/> and fills it with every live ray caster's hits for the pointer,
    /// front first (see the ordering notes in src/Engine/UI/Events/README.md). Reuse the list: nothing is allocated.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (raycastResults is null) return;
        raycastResults.Clear();
        if (eventData is null) return;
        var p = eventData.position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        var modules = RaycasterManager.GetRaycasters();
        for (int i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            if (!IsAlive(module) || !module.IsActive()) continue;
            try { module.Raycast(eventData, raycastResults); }
            catch (Exception ex) { Log.Exception(ex, $"ray cast of {module.GetType().Name} on '{module.name}'"); }
        }
        if (raycastResults.Count > 1) raycastResults.Sort(RaycastOrder.Comparison);
    }

    /// <summary>Whether the mouse is over an object some ray caster hits.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether the pointer (0 or -1: the mouse, which is also touch 0) is over an object some ray caster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var module = currentInputModule;
        return module is not null && module.IsPointerOverGameObject(pointerId);
    }

    // ---- modules -------------------------------------------------------------------------------

    /// <summary>Finds the input modules on this object again (modules call this when enabled or disabled).</summary>
    public void UpdateModules()
    {
        m_SystemInputModules.Clear();
        GetComponents(m_SystemInputModules);
        for (int i = m_SystemInputModules.Count - 1; i >= 0; i--)
            if (!m_SystemInputModules[i].IsActive()) m_SystemInputModules.RemoveAt(i);
    }

    void TickModules()
    {
        for (int i = 0; i < m_SystemInputModules.Count; i++)
        {
            var m = m_SystemInputModules[i];
            if (!IsAlive(m)) continue;
            try { m.UpdateModule(); }
            catch (Exception ex) { Log.Exception(ex, $"UpdateModule of {m.GetType().Name}"); }
        }
    }

    /// <summary>One frame: modules update, the first that wants to be active becomes so, and it processes input.</summary>
    protected virtual void Tick()
    {
        TickModules();
        bool changed = false;
        for (int i = 0; i < m_SystemInputModules.Count; i++)
        {
            var module = m_SystemInputModules[i];
            if (!IsAlive(module) || !module.IsModuleSupported() || !module.ShouldActivateModule()) continue;
            if (!ReferenceEquals(m_CurrentInputModule, module))
            {
                ChangeEventModule(module);
                changed = true;
            }
            break;
        }
        if (m_CurrentInputModule is null || !IsAlive(m_CurrentInputModule))
        {
            for (int i = 0; i < m_SystemInputModules.Count; i++)
            {
                var module = m_SystemInputModules[i];
                if (!IsAlive(module) || !module.IsModuleSupported()) continue;
                ChangeEventModule(module);
                changed = true;
                break;
            }
        }
        if (!changed && currentInputModule is { } current) current.Process();
    }

    void ChangeEventModule(BaseInputModule module)
    {
        if (ReferenceEquals(m_CurrentInputModule, module)) return;
        if (IsAlive(m_CurrentInputModule))
        {
            try { m_CurrentInputModule!.DeactivateModule(); }
            catch (Exception ex) { Log.Exception(ex, "DeactivateModule"); }
        }
        m_CurrentInputModule = module;
        try { module.ActivateModule(); }
        catch (Exception ex) { Log.Exception(ex, "ActivateModule"); }
    }

    static void RunCurrent()
    {
        var system = current;
        if (system is null || !system.isActiveAndEnabled) return;
        system.Tick();
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (!s_systems.Contains(this)) s_systems.Add(this);
        UpdateModules();
        if (!s_hooked)
        {
            s_hooked = true;
            FrameLoop.AddHook(FramePhase.Input, RunCurrent, inputHookOrder, "event system");
        }
    }

    protected internal override void OnDisable()
    {
        if (IsAlive(m_CurrentInputModule))
        {
            try { m_CurrentInputModule!.DeactivateModule(); }
            catch (Exception ex) { Log.Exception(ex, "DeactivateModule"); }
        }
        m_CurrentInputModule = null;
        s_systems.Remove(this);
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject && currentSelectedGameObject is null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public override string ToString() =>
        IsAlive(this) ? $"<b>Selected:</b>{currentSelectedGameObject}\n{currentInputModule?.ToString() ?? "No module"}" : "null";
}
