using Engine.Core;
using Engine.Logging;

public enum VehicleStatus
{
    InertiaSetup = 0,
    InertiaBrake = 1,
    TurnLeft = 2,
    TurnRight = 3,
}

/// <summary>
/// A four-wheeled car: finds its wheel transforms under "Wheels/" and their wheels under "WheelColliders/"
/// (FL, FR, BL, BR), keeps the transforms on the wheels' poses, steers the front pair and drives the rear pair.
/// </summary>
public sealed class Vehicle
{
    public const float MaxSteerDegrees = 45f;
    public const float MaxMotorTorque = 100f;
    public static readonly string[] WheelType = { "FL", "FR", "BL", "BR" };

    public VehicleStatus Status = VehicleStatus.InertiaSetup;
    public readonly GameObject Self;
    public readonly Transform?[] Wheels = new Transform?[4];
    public readonly KinematicWheel?[] WheelColliders = new KinematicWheel?[4];

    public Vehicle(GameObject car)
    {
        Self = car;
        var missing = new List<string>();
        for (int i = 0; i < WheelType.Length; i++)
        {
            Wheels[i] = car.transform.Find("Wheels/" + WheelType[i]);
            WheelColliders[i] = car.transform.Find("WheelColliders/" + WheelType[i])?.GetComponent<KinematicWheel>();
            if (Wheels[i] == null) missing.Add("Wheels/" + WheelType[i]);
            if (WheelColliders[i] == null) missing.Add("WheelColliders/" + WheelType[i]);
        }
        if (missing.Count > 0) Log.Warning("Vehicle: '" + car.name + "' lacks " + string.Join(", ", missing));
    }

    /// <summary>Puts each wheel transform at its wheel's world pose.</summary>
    public void Update()
    {
        for (int i = 0; i < Wheels.Length; i++)
        {
            var wheel = Wheels[i];
            var collider = WheelColliders[i];
            if (wheel == null || collider == null) continue;
            collider.GetWorldPose(out var position, out var rotation);
            wheel.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Steers the front wheels by <paramref name="steer"/> x 45 degrees and drives the rear ones by <paramref name="accelerate"/> x 100.</summary>
    public void InertiaSetup(float steer, float accelerate)
    {
        for (int i = 0; i < 2; i++) if (WheelColliders[i] is { } front && front != null) front.steerAngle = steer * MaxSteerDegrees;
        for (int i = 2; i < 4; i++) if (WheelColliders[i] is { } rear && rear != null) rear.motorTorque = accelerate * MaxMotorTorque;
    }

    public void InertiaBrake() { }
}
