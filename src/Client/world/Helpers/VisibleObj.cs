using Engine.Core;
using Engine.Rendering;
using GamePlay;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Tells the scripts when the object comes into and goes out of view (1 and 0), one frame behind the drawing:
/// a frame in which no camera drew its renderer since the frame before (by game time) reports not visible.
/// </summary>
public class VisibleObj : Behaviour
{
    public const int Visible = 1;
    public const int NotVisible = 0;

    [DoNotClone] public LuaFunction? m_ObjVisibleCallback;
    [DoNotClone] public int state = NotVisible;
    [DoNotClone] public float lastTime;
    [DoNotClone] public float curtTime;
    [DoNotClone] Renderer? _renderer;

    public void setObjVisibleCallback(LuaFunction? callback) => m_ObjVisibleCallback = callback;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer != null) _renderer.willRender += OnWillRenderObject;
    }

    protected override void OnDestroy()
    {
        if (_renderer != null) _renderer.willRender -= OnWillRenderObject;
    }

    /// <summary>A camera is about to draw the object.</summary>
    public void OnWillRenderObject() => curtTime = Engine.Time.Time.time;

    protected override void Update()
    {
        if (curtTime == lastTime) Report(NotVisible);
        else if (state == NotVisible) Report(Visible);
        lastTime = curtTime;
    }

    void Report(int value)
    {
        if (state == value) return;
        state = value;
        CharacterFacing.Call(m_ObjVisibleCallback, value, "VisibleObj visibility");
    }
}
