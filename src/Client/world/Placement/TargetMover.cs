using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using LuaHost;
using LuaHost.References;
using Vantor.Events;

namespace ScriptApi;

/// <summary>
/// The placement mover on the world camera's object. While the touch is held it casts a ray from the pointer into
/// the house, moves the target under it, snaps it to the house grid and reports the cell to the scripts. It also
/// loads the house grid from a Lua data module (<see cref="setHouseData"/>), turns world positions into cell
/// numbers and asks the camera to focus on an object. The scripts decide what may go where: nothing here checks
/// occupancy.
/// </summary>
public partial class TargetMover : Behaviour
{
    public const string HouseTag = "House";
    public const string AssistGridTag = "HouseAssitGrid";

    /// <summary>The layers the placement ray hits.</summary>
    public LayerMask mask = Engine.Physics.Physics.DefaultRaycastLayers;
    public Transform? m_target;
    /// <summary>1: placed on "House" colliders, falling back to "HouseAssitGrid"; other values: "HouseAssitGrid" only.</summary>
    public int m_targetType;
    public Camera? cam;
    public Vector3 m_pressMousePosition;
    public Vector3 m_Offset;
    public bool taped;
    public int m_tapV;
    public int m_tapH;

    /// <summary>The scripts' cell report (v, h, floor, hitV, hitH), one for all instances.</summary>
    public static LuaFunction? m_posUpdateCallBack;

    /// <summary>Called each time an orthographic camera mode finishes a focus, until replaced.</summary>
    public static LuaFunction? m_focusCompleteCallBack;

    protected override void OnEnable()
    {
        m_pressMousePosition = Input.mousePosition;
        taped = false;
    }

    protected override void Start() => TakeCamera();

    /// <summary>The first-frame step as the scripts call it: takes the object's camera again.</summary>
    public void Start(bool again = true)
    {
        if (again) TakeCamera();
    }

    void TakeCamera() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (cam != null && Input.GetMouseButton(0)) updateTargetPosition(false);
    }

    public void setTarget(Transform? target, int type)
    {
        m_target = target;
        m_targetType = type;
    }

    public void setPosUpdateCallback(LuaFunction? cb) => m_posUpdateCallBack = cb;

    public void setPressMousePos(Vector3 pos) => m_pressMousePosition = pos;

    public void setTapInfo(int v, int h)
    {
        m_tapV = v;
        m_tapH = h;
    }

    /// <summary>The cell (v, h, 0) of a position, counted by its distance to the grid origin on either side of it.</summary>
    public static Vector3 caculateGridPos(Vector3 worldPos) => new(
        (int)(MathF.Abs(worldPos.Z + HouseGrid.OriginV) * HouseGrid.CellsPerUnit) + 1,
        (int)(MathF.Abs(worldPos.X + HouseGrid.OriginH) * HouseGrid.CellsPerUnit) + 1,
        0f);

    /// <summary>One drag step: the target follows the pointer's hit, snapped to the grid, and the cell is reported.</summary>
    public void updateTargetPosition(bool ignoreOffset)
    {
        if (cam == null || m_target == null) return;
        var pointer = Input.mousePosition;
        if (Vector3.Distance(pointer, m_pressMousePosition) < HouseGrid.DragThreshold) return;
        var hits = Engine.Physics.Physics.RaycastAll(cam.ScreenPointToRay(pointer), float.PositiveInfinity, mask);
        if (!ChooseHit(hits, m_targetType, out var hit)) return;
        var p = hit.point;
        if ((p - m_target.position).LengthSquared() < HouseGrid.NoMovement) return;
        if (!taped)
        {
            taped = true;
            m_Offset = p - m_target.position;
        }
        if (ignoreOffset) m_Offset = Vector3.Zero;

        m_target.position = p;
        var under = m_target.localPosition;
        int hitV = HouseGrid.CellV(under.Z), hitH = HouseGrid.CellH(under.X);
        Log.Info("hit real orignal grid: " + hitV + ", " + hitH);

        m_target.position = p - m_Offset;
        var local = m_target.localPosition;
        int iv = (int)((local.Z + HouseGrid.OriginV) * HouseGrid.CellsPerUnit);
        int ih = (int)((local.X + HouseGrid.OriginH) * HouseGrid.CellsPerUnit);
        // Half a cell below the indexed cell's lower edge: the centre of the cell before it, as the content expects.
        var snapped = new Vector3(
            ih * HouseGrid.CellSize - HouseGrid.OriginH - HouseGrid.HalfCell,
            local.Y < 1f ? 0f : HouseGrid.SecondFloorHeight,
            iv * HouseGrid.CellSize - HouseGrid.OriginV - HouseGrid.HalfCell);
        m_target.localPosition = snapped;
        int floor = snapped.Y > 1f ? 2 : 1;
        var report = m_posUpdateCallBack;
        if (report is not { IsAlive: true }) return;
        try { report.Invoke(iv + 1, ih + 1, floor, hitV, hitH); }
        catch (LuaException ex) { Log.Error("TargetMover.m_posUpdateCallBack failed: " + ex.Message); }
    }

    /// <summary>
    /// Type 1: the last "House" hit, else the last "HouseAssitGrid" hit, whatever their order; other types: the
    /// first "HouseAssitGrid" hit.
    /// </summary>
    internal static bool ChooseHit(RaycastHit[] hits, int targetType, out RaycastHit chosen)
    {
        chosen = default;
        if (targetType == 1)
        {
            RaycastHit? house = null, assist = null;
            foreach (var h in hits)
            {
                if (h.collider == null) continue;
                if (h.collider.CompareTag(HouseTag)) house = h;
                else if (h.collider.CompareTag(AssistGridTag)) assist = h;
            }
            var pick = house ?? assist;
            if (pick is null) return false;
            chosen = pick.Value;
            return true;
        }
        foreach (var h in hits)
        {
            if (h.collider == null || !h.collider.CompareTag(AssistGridTag)) continue;
            chosen = h;
            return true;
        }
        return false;
    }

    /// <summary>Asks the camera to focus on the object; the orthographic mode calls the callback when it is done.</summary>
    public void focusOnObj(GameObject? gameObject, LuaFunction? focusCompleteCallBack)
    {
        m_focusCompleteCallBack = focusCompleteCallBack;
        if (gameObject == null) return;
        RequestCameraFocus(gameObject);
    }

    /// <summary>The one place the focus request leaves for the camera: through the camera hub, when a mode listens.</summary>
    static void RequestCameraFocus(GameObject obj)
    {
        if (!CameraEvents.hasObjectFocusListeners)
        {
            Log.Warning("camera focus not available");
            return;
        }
        // The camera calls back through the mover, so the scripts' callback is the one focusOnObj was given last.
        Vantor.Cameras.CameraBase.FocusOnObject(obj, NotifyFocusComplete);
    }

    /// <summary>What an orthographic camera mode calls when its focus is done: the scripts' focus callback, if set.</summary>
    public static void NotifyFocusComplete()
    {
        var cb = m_focusCompleteCallBack;
        if (cb is not { IsAlive: true }) return;
        try { cb.Call(); }
        catch (LuaException ex) { Log.Error("TargetMover.m_focusCompleteCallBack failed: " + ex.Message); }
    }
}
