using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Text;
using Engine.UI;
using Color = Engine.Mathematics.Color;
using Time = Engine.Time.Time;

namespace ScriptApi;

/// <summary>
/// The frame rate over windows of real time (so it is measured while the time scale is 0 too),
/// drawn in red in the lower-right corner while <see cref="show"/> is set.
/// </summary>
public sealed class TestFpsLog : Behaviour
{
    public const string OverlayName = "FpsOverlay";
    public const int OverlaySortingOrder = 29001;

    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 1f;
    public int m_FrameUpdate;
    public static float m_FPS;
    public bool show = true;

    bool _started;
    GameObject? _overlay;
    Engine.UI.Text? _label;
    int _shownFps = -1;

    /// <summary>The rate of the last finished window, shared by every instance.</summary>
    public static float getFps() => m_FPS;

    protected override void Update()
    {
        var now = Time.realtimeSinceStartup;
        if (!_started)
        {
            // The first frame opens the window; like every later window's opening frame it is not
            // one of the frames the window counts.
            _started = true;
            m_LastUpdateShowTime = now;
            DrawOverlay();
            return;
        }
        m_FrameUpdate++;
        var elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime && elapsed > 0)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
        DrawOverlay();
    }

    void DrawOverlay()
    {
        if (!show)
        {
            HideOverlay();
            return;
        }
        if (_overlay == null || !EngineObject.IsAlive(_overlay)) MakeOverlay();
        var fps = (int)m_FPS;
        if (_label == null || fps == _shownFps) return;
        _shownFps = fps;
        _label.text = fps.ToString(CultureInfo.InvariantCulture);
    }

    void MakeOverlay()
    {
        _label = null;
        _shownFps = -1;
        var font = FontLibrary.defaultFont;
        if (font == null)
        {
            if (_overlay == null) Log.Warning("TestFpsLog: there is no font to draw the frame rate");
            _overlay = new GameObject(OverlayName);
            return;
        }
        _overlay = new GameObject(OverlayName, typeof(RectTransform), typeof(Canvas));
        _overlay.GetComponent<Canvas>()!.sortingOrder = OverlaySortingOrder;
        var box = new GameObject("Text", typeof(RectTransform));
        box.transform.SetParent(_overlay.transform, false);
        var rt = (RectTransform)box.transform;
        // A 100 × 100 box whose top-left corner is 50 pixels from the right edge and 40 above the bottom.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(-50, 40);
        rt.sizeDelta = new Vector2(100, 100);
        _label = box.AddComponent<Engine.UI.Text>()!;
        _label.font = font;
        _label.fontSize = 28;
        _label.alignment = TextAnchor.UpperLeft;
        _label.horizontalOverflow = HorizontalWrapMode.Overflow;
        _label.raycastTarget = false;
        _label.color = new Color(1f, 0f, 0f, 1f);
    }

    void HideOverlay()
    {
        if (_overlay != null && EngineObject.IsAlive(_overlay)) EngineObject.Destroy(_overlay);
        _overlay = null;
        _label = null;
    }

    protected override void OnDestroy() => HideOverlay();
}
