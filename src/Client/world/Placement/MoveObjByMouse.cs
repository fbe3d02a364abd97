using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using ScriptApi;

/// <summary>A simple mover: every frame it keeps the target half a unit above whatever the pointer is over.</summary>
public class MoveObjByMouse : Behaviour
{
    public LayerMask mask = Engine.Physics.Physics.DefaultRaycastLayers;
    public Transform? target;
    public Camera? cam;

    protected override void Start() => TakeCamera();

    /// <summary>The first-frame step as the scripts call it: takes the object's camera again.</summary>
    public void Start(bool again = true)
    {
        if (again) TakeCamera();
    }

    // The engine has no immediate-mode GUI pass to switch off, so the camera is all the first frame takes.
    void TakeCamera() => cam = GetComponent<Camera>();

    protected override void Update() => UpdateTargetPosition();

    public void UpdateTargetPosition()
    {
        if (cam == null || target == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Engine.Physics.Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask)) return;
        if ((hit.point - target.position).LengthSquared() < HouseGrid.NoMovement) return;
        Log.Info("x" + hit.point.X);
        target.position = hit.point + new System.Numerics.Vector3(0f, 0.5f, 0f);
    }
}
