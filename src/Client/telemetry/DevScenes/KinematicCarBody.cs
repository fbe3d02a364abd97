using System.Numerics;
using Engine.Core;
using Time = Engine.Time.Time;

/// <summary>
/// The developer car's body, moved kinematically on the ground plane each physics step: the wheels' drive
/// torque accelerates it against a linear drag, and the mean steering angle of the front wheels (those ahead
/// of the body's centre) turns it as a bicycle of the given wheel base would. The wheels roll with its speed.
/// </summary>
public sealed class KinematicCarBody : Behaviour
{
    public float mass = 1000f;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag = 1f;
    public float wheelBase = 2.5f;
    /// <summary>Forward speed in metres per second (negative when reversing).</summary>
    public float speed;

    readonly List<KinematicWheel> _wheels = new();

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (!(dt > 0f) || mass <= 0f) return;
        _wheels.Clear();
        gameObject.GetComponentsInChildren(false, _wheels);
        float force = 0f, steer = 0f;
        int fronts = 0;
        foreach (var wheel in _wheels)
        {
            if (wheel.radius > 0f) force += wheel.motorTorque / wheel.radius;
            if (transform.InverseTransformPoint(wheel.transform.position).Z > 0f)
            {
                steer += wheel.steerAngle;
                fronts++;
            }
        }
        speed += (force / mass - drag * speed) * dt;
        if (!float.IsFinite(speed)) speed = 0f;
        if (fronts > 0 && wheelBase > 0f)
        {
            float yawRate = speed * MathF.Tan(steer / fronts * (MathF.PI / 180f)) / wheelBase;
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * dt) * transform.rotation;
        }
        transform.position += transform.TransformDirection(Vector3.UnitZ) * (speed * dt);
        foreach (var wheel in _wheels)
            if (wheel.radius > 0f) wheel.rollAngle = (wheel.rollAngle + speed * dt / wheel.radius * (180f / MathF.PI)) % 360f;
    }
}
