using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// A UI element standing over an object of the world: a name plate following it (mode 0), a marker pinned
/// to an edge box with an arrow turned towards the object once it leaves the limit box (mode 1), or an
/// information bubble that glides between facility points near the leader (mode 2). Positions go from the
/// world camera's screen point into the UI canvas through the UI camera.
/// </summary>
public partial class UIFollowObj : Behaviour
{
    public const string UICameraPath = "UI/UICamera";
    public const string UICanvasPath = "UI/Canvas";
    public const string UINormalPath = "UI/Canvas/normal";
    public const string WorldCameraPath = "Camera/MainCamera";

    /// <summary>The world camera's orthographic size at which <see cref="m_posAdjust"/> is taken as it stands.</summary>
    public const float ReferenceZoom = 6f;
    public const float FadeDuration = 0.5f;

    public static Camera? m_UICamera;
    public static Canvas? m_UICanvas;
    public static RectTransform? m_UITransNormal;

    public Camera? m_ObjCamera;
    public RectTransform? m_rectObj;
    public CanvasGroup? m_canvasGroup;

    public GameObject? m_followObj;
    public GameObject? m_leaderObj;
    public Vector2 m_posAdjust;
    /// <summary>Stored for the scripts; the placement does not use it.</summary>
    public float m_ScaleAdjust = 1f;
    public float m_fadeDistance;

    public int followType;
    public float maxX, minX, maxY, minY;
    public float changeMaxX, changeMinX, changeMaxY, changeMinY;
    public int followState;
    public Transform? rotationTrans;
    public LuaFunction? followStateChangeCallBack;
    public LuaFunction? hideEffCallBack;

    public readonly List<Vector3> facilityInfoPosList = new();
    public Vector3 facilityInfoMinPos, facilityInfoMaxPos, facilityInfoPosCenter;
    public float hideDistanceHighPriority, hideDistanceLowPriority;

    public bool selfObjShow;
    public XTween? m_tweenFadeShow;
    public Vector3 curFollowObjPos, laterFollowObjPos;
    public bool m_playMove;
    public float m_playMoveTime;
    public Vector3 m_moveSpeed;
    public float m_moveTotalTime = 0.6f;

    protected override void Awake()
    {
        if (m_UICamera == null || !IsAlive(m_UICamera)) FindSharedUI();
        m_ObjCamera = GameObject.Find(WorldCameraPath)?.GetComponent<Camera>();
        m_canvasGroup = GetComponent<CanvasGroup>();
        m_rectObj = GetComponent<RectTransform>();
    }

    /// <summary>The UI camera, canvas and normal layer every marker shares; found again once destroyed (a restart).</summary>
    static void FindSharedUI()
    {
        m_UICamera = GameObject.Find(UICameraPath)?.GetComponent<Camera>();
        m_UICanvas = GameObject.Find(UICanvasPath)?.GetComponent<Canvas>();
        m_UITransNormal = GameObject.Find(UINormalPath)?.GetComponent<RectTransform>();
        if (m_UICamera == null) Log.Warning($"UIFollowObj: no camera at \"{UICameraPath}\"; markers stay where they are");
    }

    /// <summary>Forgets the shared UI objects, for a restart.</summary>
    public static void ResetStatics()
    {
        m_UICamera = null;
        m_UICanvas = null;
        m_UITransNormal = null;
    }

    public void setTarget(GameObject? target) => m_followObj = target;
    public void setLeaderObj(GameObject? obj) => m_leaderObj = obj;
    public void setPosAdjust(float x, float y) => m_posAdjust = new Vector2(x, y);
    public void setFadeDistance(float distance) => m_fadeDistance = distance;

    /// <summary>
    /// Edge-limit mode: outside the limit box (the normal layer grown by half the marker and the limit offsets)
    /// the marker is pinned to the edge box on the line from the screen centre; <paramref name="fun"/> hears 1
    /// (inside) or 2 (pinned) on each change, and <paramref name="trans"/> is turned towards the real position.
    /// </summary>
    public void setLimitPos(float limitOffsetMaxX, float limitOffsetMinX, float limitOffsetMaxY, float limitOffsetMinY,
        float changeOffsetMaxX, float changeOffsetMinX, float changeOffsetMaxY, float changeOffsetMinY, Transform? trans, LuaFunction? fun)
    {
        rotationTrans = trans;
        followStateChangeCallBack = fun;
        followType = 1;
        var layer = m_UITransNormal != null && IsAlive(m_UITransNormal) ? m_UITransNormal.rect.size : Vector2.Zero;
        if (layer == Vector2.Zero) Log.Warning($"UIFollowObj.setLimitPos on '{name}': no normal layer at \"{UINormalPath}\"; the boxes are the marker's size");
        var own = m_rectObj != null && IsAlive(m_rectObj) ? m_rectObj.rect.size : Vector2.Zero;
        float hw = (layer.X + own.X) * 0.5f, hh = (layer.Y + own.Y) * 0.5f;
        maxX = hw + limitOffsetMaxX;
        minX = -hw - limitOffsetMinX;
        changeMaxX = hw + changeOffsetMaxX;
        changeMinX = changeOffsetMinX - hw;
        maxY = hh + limitOffsetMaxY;
        minY = -hh - limitOffsetMinY;
        changeMaxY = hh + changeOffsetMaxY;
        changeMinY = changeOffsetMinY - hh;
    }

    public void removeLimitPos()
    {
        followStateChangeCallBack = null;
        followType = 0;
    }

    /// <summary>Facility mode: adds a point; the bubble shows over the nearest point within reach of <paramref name="obj"/>.</summary>
    public void setFacilityInfo(GameObject? obj, float x, float y, float z, float distance1, float distance2, LuaFunction? func)
    {
        hideEffCallBack = func;
        m_leaderObj = obj;
        hideDistanceLowPriority = distance1;
        hideDistanceHighPriority = distance2;
        followType = 2;
        var p = new Vector3(x, y, z);
        if (facilityInfoPosList.Count == 0)
        {
            facilityInfoMinPos = p;
            facilityInfoMaxPos = p;
        }
        else
        {
            facilityInfoMinPos = Vector3.Min(facilityInfoMinPos, p);
            facilityInfoMaxPos = Vector3.Max(facilityInfoMaxPos, p);
        }
        facilityInfoPosList.Add(p);
        facilityInfoPosCenter = facilityInfoMinPos + (facilityInfoMaxPos - facilityInfoMinPos) * 0.5f;
    }

    protected override void LateUpdate()
    {
        if (followType == 2) FollowFacilities();
        else FollowTarget();
    }

    void FollowTarget()
    {
        if (!Alive(m_UICamera) || !Alive(m_rectObj) || !Alive(m_followObj) || !Alive(m_UICanvas)) return;
        PlaceAtWorld(m_followObj!.transform.position);
        if (Alive(m_canvasGroup) && Alive(m_leaderObj) && m_fadeDistance > 0f)
        {
            var d = Vector3.Distance(m_followObj.transform.position, m_leaderObj!.transform.position);
            PlaySelfFade(d <= m_fadeDistance);
        }
    }

    void FollowFacilities()
    {
        if (!Alive(m_UICamera) || !Alive(m_rectObj) || !Alive(m_UICanvas) || !Alive(m_leaderObj) || !Alive(m_canvasGroup)) return;
        var leader = m_leaderObj!.transform.position;
        bool show;
        if (Vector3.Distance(facilityInfoPosCenter, leader) <= hideDistanceHighPriority)
        {
            PlaySelfMove(facilityInfoPosCenter);
            show = true;
        }
        else if (NearestWithin(leader, hideDistanceLowPriority) is Vector3 nearest)
        {
            PlaySelfMove(nearest);
            show = true;
        }
        else show = false;
        PlaySelfFade(show);
        if (!m_playMove && !show && m_canvasGroup!.alpha != 0f) PlaceAtWorld(curFollowObjPos);
    }

    /// <summary>The nearest point within <paramref name="reach"/> of <paramref name="leader"/>; the first one on ties.</summary>
    Vector3? NearestWithin(Vector3 leader, float reach)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var p in facilityInfoPosList)
        {
            var d = Vector3.Distance(p, leader);
            if (d > reach || d >= bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    void PlaySelfMove(Vector3 w)
    {
        if (w == curFollowObjPos || m_canvasGroup!.alpha == 0f)
        {
            if (!m_playMove)
            {
                laterFollowObjPos = w;
                PlaceAtWorld(w);
            }
        }
        else
        {
            laterFollowObjPos = curFollowObjPos;
            m_playMove = true;
            m_playMoveTime = 0f;
            m_moveSpeed = m_moveTotalTime > 0f ? (w - curFollowObjPos) / m_moveTotalTime : Vector3.Zero;
        }
        curFollowObjPos = w;
    }

    protected override void FixedUpdate()
    {
        if (!m_playMove) return;
        m_playMoveTime += Engine.Time.Time.fixedDeltaTime;
        Vector3 at;
        if (m_playMoveTime >= m_moveTotalTime)
        {
            at = curFollowObjPos;
            m_playMove = false;
        }
        else at = laterFollowObjPos + m_moveSpeed * m_playMoveTime;
        if (Alive(m_UICamera) && Alive(m_rectObj) && Alive(m_UICanvas)) PlaceAtWorld(at);
    }

    /// <summary>Fades to shown or hidden; asking for the state it is already in changes nothing.</summary>
    void PlaySelfFade(bool show)
    {
        if (show == selfObjShow) return;
        m_tweenFadeShow?.Kill(true);
        m_tweenFadeShow = null;
        if (Alive(m_canvasGroup))
        {
            if (show)
            {
                m_tweenFadeShow = XTween.Wrap(m_canvasGroup!.TweenFade(1f, FadeDuration).OnComplete(() => CallHideEff(null)));
            }
            else
            {
                CallHideEff(true);
                m_tweenFadeShow = XTween.Wrap(m_canvasGroup!.TweenFade(0f, FadeDuration));
            }
        }
        selfObjShow = show;
    }

    void CallHideEff(bool? hidden)
    {
        var f = hideEffCallBack;
        if (f is not { IsAlive: true }) return;
        try
        {
            if (hidden.HasValue) f.Call(hidden.Value);
            else f.Call();
        }
        catch (LuaException ex) { Log.Error($"UIFollowObj.hideEffCallBack on '{(IsAlive(this) ? name : "(destroyed)")}' failed: {ex.Message}"); }
    }

    void CallStateChange(int state)
    {
        var f = followStateChangeCallBack;
        if (f is not { IsAlive: true }) return;
        try { f.Call(state); }
        catch (LuaException ex) { Log.Error($"UIFollowObj.followStateChangeCallBack on '{(IsAlive(this) ? name : "(destroyed)")}' failed: {ex.Message}"); }
    }

    void PlaceAtWorld(Vector3 world)
    {
        if (!Alive(m_ObjCamera)) return;
        var s = m_ObjCamera!.WorldToScreenPoint(world);
        PlaceAtScreen(new Vector2(s.X, s.Y));
    }

    /// <summary>Puts the marker at screen point <paramref name="p"/> in its mode.</summary>
    public void PlaceAtScreen(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !Alive(m_rectObj) || !Alive(m_UICanvas)) return;
        var canvasRect = m_UICanvas!.transform as RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, p, UICameraFor(m_UICanvas), out var q)) return;
        var t = q + m_posAdjust * ZoomFactor(m_ObjCamera);
        if (followType != 1)
        {
            m_rectObj!.anchoredPosition = t;
            return;
        }
        var (pinned, state) = PinToEdges(t, new EdgeBoxes(maxX, minX, maxY, minY, changeMaxX, changeMinX, changeMaxY, changeMinY));
        m_rectObj!.anchoredPosition = pinned;
        if (state != followState && followStateChangeCallBack is { IsAlive: true })
        {
            followState = state;
            CallStateChange(state);
        }
        m_rectObj.localScale = Vector3.One;
        if (Alive(rotationTrans)) rotationTrans!.localRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, ArrowAngle(pinned, t));
    }

    // An overlay canvas maps screen points without a camera; the UI camera serves the camera canvases.
    static Camera? UICameraFor(Canvas canvas) =>
        canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : m_UICamera;

    static bool Alive(EngineObject? o) => o is not null && IsAlive(o);
}
