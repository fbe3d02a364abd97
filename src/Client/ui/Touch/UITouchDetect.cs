using Engine.Core;
using Engine.UI.Events;
using Input = Engine.Input.Input;

namespace ScriptApi;

/// <summary>
/// Pointer-over-UI questions for the cameras, and a component that keeps the input to one touch. The component
/// also records, in each frame a touch begins (the left button going down), whether it began over a UI object.
/// </summary>
public class UITouchDetect : Behaviour
{
    /// <summary>Whether the last touch that began did so over a UI object of the current event system.</summary>
    public static bool s_bIsTouchOnUI;

    // One list for every question: the cameras ask every frame.
    static readonly List<RaycastResult> s_hits = new();
    static PointerEventData? s_data;
    static EventSystem? s_dataSystem;

    protected override void Awake() => Input.multiTouchEnabled = false;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) s_bIsTouchOnUI = isPointerOverUIObject();
    }

    /// <summary>True when a ray cast of all UI at the mouse position hits anything; false without an event system.</summary>
    public static bool isPointerOverUIObject()
    {
        var system = EventSystem.current;
        if (system is null) return false;
        if (s_data is null || !ReferenceEquals(s_dataSystem, system))
        {
            s_data = new PointerEventData(system);
            s_dataSystem = system;
        }
        var mouse = Input.mousePosition;
        s_data.position = new System.Numerics.Vector2(mouse.X, mouse.Y);
        system.RaycastAll(s_data, s_hits);
        bool any = s_hits.Count > 0;
        s_hits.Clear();
        return any;
    }

    /// <summary>
    /// Answers false: the swipe cameras take every touch. Answering from <see cref="s_bIsTouchOnUI"/> would stop
    /// them for any touch over a ray-cast-blocking layer, full-screen transparent ones included.
    /// </summary>
    public static bool isTouchOnUI() => false;
}
