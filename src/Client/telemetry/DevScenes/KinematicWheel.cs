using System.Numerics;
using Engine.Core;

/// <summary>
/// A wheel for the developer car where the engine has no wheel physics: it holds the steering angle and the
/// motor torque the driver sets, and its world pose is its own position turned by the steering angle about
/// its up axis and by the rolling angle the car body advances about its axle.
/// </summary>
public sealed class KinematicWheel : Behaviour
{
    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float steerAngle;
    /// <summary>Drive torque in newton metres; positive pushes the car forwards.</summary>
    public float motorTorque;
    public float radius = 0.35f;
    /// <summary>How far the wheel has rolled, in degrees about its axle.</summary>
    public float rollAngle;

    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = transform.position;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Deg(steerAngle));
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Deg(rollAngle));
        rotation = transform.rotation * steer * roll;
    }

    static float Deg(float degrees) => degrees * (MathF.PI / 180f);
}
