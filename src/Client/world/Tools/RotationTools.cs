using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI.Events;
using Input = Engine.Input.Input;
using EngineTime = Engine.Time.Time;

/// <summary>
/// Orbits its object with primary-pointer drags: the yaw follows the horizontal pointer axis, the pitch the vertical
/// one within (<see cref="MinX"/>, <see cref="MaxX"/>). Once the pitch is at or past an end, only a movement back
/// into the window is taken. The axes read the pointer's movement at <see cref="AxisPerPixel"/> per pixel.
/// </summary>
public class rotationCamera : Behaviour
{
    /// <summary>Pointer axis units per pixel of pointer movement.</summary>
    public const float AxisPerPixel = 0.1f;

    public Vector3 startRotation;
    public float MinX;
    public float MaxX = 80f;
    public float rotX;
    public float rotY;
    public float Speed = 1f;

    [DoNotClone] Vector3 _lastPointer;
    [DoNotClone] bool _pointerSeen;

    protected override void Start()
    {
        startRotation = transform.eulerAngles;
        rotX = startRotation.Y;
        rotY = startRotation.X;
    }

    protected override void Update()
    {
        var pointer = Input.mousePosition;
        var moved = _pointerSeen ? pointer - _lastPointer : Vector3.Zero;
        _lastPointer = pointer;
        _pointerSeen = true;
        if (Input.GetMouseButton(0))
        {
            float axisX = moved.X * AxisPerPixel, axisY = moved.Y * AxisPerPixel;
            rotX += axisX * Speed;
            bool inside = MinX < rotY && rotY < MaxX;
            bool backUp = rotY <= MinX && axisY < 0f, backDown = rotY >= MaxX && axisY > 0f;
            if (inside || backUp || backDown) rotY -= axisY * Speed;
        }
        transform.eulerAngles = new Vector3(rotY, rotX, 0f);
    }
}

/// <summary>Spins its object about the vertical axis at 100 degrees per second.</summary>
public class Rotate : Behaviour
{
    const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += EngineTime.deltaTime * DegreesPerSecond;
        transform.eulerAngles = angle;
    }
}

/// <summary>
/// A UI drag area that turns a 3D preview (<see cref="Target"/>) about the world's up axis with the pointer's
/// horizontal movement, one degree per pixel, and eases it back to <see cref="DefaultDir"/> when the drag ends.
/// </summary>
public class DagTool : Behaviour, IDragHandler, IEndDragHandler
{
    const float SettleSeconds = 0.01f, ReturnSeconds = 0.5f;

    public Transform? Target;
    public Vector3 DefaultDir;

    protected override void Awake() => EaseBack(SettleSeconds);

    public void OnDrag(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(Target) || eventData is null) return;
        Target!.Rotate(Vector3.UnitY, -eventData.delta.X, Space.World);
    }

    public void OnEndDrag(PointerEventData eventData) => EaseBack(ReturnSeconds);

    void EaseBack(float seconds)
    {
        if (EngineObject.IsAlive(Target)) Target!.TweenLocalRotate(DefaultDir, seconds);
    }
}
