using Engine.Core;

/// <summary>Drives the car it sits on from the "Horizontal" (steer) and "Vertical" (accelerate) input axes.</summary>
public sealed class VehicleEngine : Behaviour
{
    public KinematicCarBody? RB;
    public Vehicle? Vehicle;

    protected override void Start()
    {
        Vehicle = new Vehicle(gameObject);
        RB = GetComponent<KinematicCarBody>();
    }

    protected override void Update() => Vehicle?.Update();

    protected override void FixedUpdate()
    {
        if (Vehicle is null) return;
        float steer = InputAxes.GetAxis(InputAxes.Horizontal);
        float accelerate = InputAxes.GetAxis(InputAxes.Vertical);
        if (Vehicle.Status == VehicleStatus.InertiaSetup) Vehicle.InertiaSetup(steer, accelerate);
    }
}
