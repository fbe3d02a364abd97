/*
 * Tests Vehicle directly on a car built by the Car helper, then InputAxes from held keys, and last
 * VehicleEngine, which joins the two. Keys travel from HeldKeys through Input, polled by a hook in
 * the frame loop's input phase, to the axes and on to the wheels' steering and torque. A key put
 * into Held therefore counts only after the next Frame. Wheel arrays share one index order, that
 * of Vehicle.WheelType: front left, front right, back left, back right.
 */
using System.Numerics;
using Client.Tests.App;
using Engine.Core;
using Engine.Input;
using Engine.Loop;

namespace Client.Tests.Telemetry.DevScenes;

/// <summary>The developer car: its wheels found by type, steered and driven by the set-up, posed each frame, and driven from the keyboard axes.</summary>
public sealed class VehicleTests : AppWorldTest
{
    sealed class HeldKeys : IInputSource
    {
        public readonly HashSet<Key> Held = new();
        public string ClipboardText { get; set; } = "";
        /// <summary>
        /// Clearing first drops keys that have left Held since the last poll; without it a released
        /// key could stay down.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            frame.Clear();
            frame.KeysHeld.UnionWith(Held);
        }
    }

    readonly HeldKeys _keys = new();

    /// <summary>
    /// The source alone is not enough: the hook is what makes a call to Frame poll it.
    /// </summary>
    public VehicleTests()
    {
        Input.SetSource(_keys);
        FrameLoop.AddHook(FramePhase.Input, Input.BeginFrame, 0, "test input");
    }

    public override void Dispose()
    {
        // The source is set on the static Input, so it is taken out here lest it stay for the
        // tests that follow.
        Input.SetSource(null);
        base.Dispose();
    }

    /// <summary>A car with wheel transforms and wheels at its four corners, leaving out the named parts.</summary>
    static GameObject Car(params string[] without)
    {
        var car = new GameObject("car");
        var wheels = new GameObject("Wheels");
        wheels.transform.SetParent(car.transform);
        var colliders = new GameObject("WheelColliders");
        colliders.transform.SetParent(car.transform);
        // Same order as Vehicle.WheelType: negative x is left and positive z is front, so index 0
        // is FL and index 3 is BR.
        var corners = new[] { new Vector3(-0.8f, 0.35f, 1.2f), new Vector3(0.8f, 0.35f, 1.2f), new Vector3(-0.8f, 0.35f, -1.2f), new Vector3(0.8f, 0.35f, -1.2f) };
        for (int i = 0; i < 4; i++)
        {
            string type = Vehicle.WheelType[i];
            // The names in without have the same form as the paths Vehicle reports, such as
            // "Wheels/FR", so a test can use one string for both.
            if (!without.Contains("Wheels/" + type))
                new GameObject(type).transform.SetParent(wheels.transform);
            if (!without.Contains("WheelColliders/" + type))
            {
                var wheel = new GameObject(type, typeof(KinematicWheel));
                wheel.transform.SetParent(colliders.transform);
                wheel.transform.localPosition = corners[i];
            }
        }
        return car;
    }

    [Fact]
    public void The_set_up_steers_the_front_pair_and_drives_the_rear_pair()
    {
        var vehicle = new Vehicle(Car());
        Assert.Equal(new[] { "FL", "FR", "BL", "BR" }, Vehicle.WheelType);
        Assert.Equal(VehicleStatus.InertiaSetup, vehicle.Status);
        // Steering is 0.5 x 45 = 22.5 degrees on the front pair, and torque is -1 x 100 = -100 on
        // the rear pair.
        vehicle.InertiaSetup(0.5f, -1f);
        Assert.Equal(new[] { 22.5f, 22.5f, 0f, 0f }, vehicle.WheelColliders.Select(w => w!.steerAngle));
        Assert.Equal(new[] { 0f, 0f, -100f, -100f }, vehicle.WheelColliders.Select(w => w!.motorTorque));
        // The brake call leaves the torque as the set-up put it.
        vehicle.InertiaBrake();
        Assert.Equal(-100f, vehicle.WheelColliders[3]!.motorTorque);
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { VehicleStatus.InertiaSetup, VehicleStatus.InertiaBrake, VehicleStatus.TurnLeft, VehicleStatus.TurnRight }.Select(s => (int)s));
    }

    [Fact]
    public void The_update_puts_each_wheel_transform_on_its_wheels_pose()
    {
        var vehicle = new Vehicle(Car());
        vehicle.InertiaSetup(1f, 0f);
        // Index 2 is a rear wheel, which is not steered, so its later direction check shows the
        // roll alone.
        vehicle.WheelColliders[2]!.rollAngle = 90f;
        vehicle.Update();
        for (int i = 0; i < 4; i++)
        {
            vehicle.WheelColliders[i]!.GetWorldPose(out var position, out var rotation);
            Assert.Equal(position, vehicle.Wheels[i]!.position);
            // A dot product near 1 means the same rotation, with room for rounding.
            Assert.True(Quaternion.Dot(rotation, vehicle.Wheels[i]!.rotation) > 0.9999f, "wheel " + Vehicle.WheelType[i]);
        }
        // A front wheel steered by 45 degrees points its forward axis half way to the right.
        var forward = vehicle.Wheels[0]!.TransformDirection(Vector3.UnitZ);
        Assert.Equal(MathF.Sqrt(0.5f), forward.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), forward.Z, 4);
        // A rear wheel rolled a quarter turn points its forward axis down.
        Assert.Equal(-1f, vehicle.Wheels[2]!.TransformDirection(Vector3.UnitZ).Y, 4);
    }

    [Theory]
    [InlineData("Wheels/FR")]
    [InlineData("WheelColliders/BL")]
    public void A_car_missing_a_part_says_which_and_runs_the_rest(string part)
    {
        var vehicle = new Vehicle(Car(part));
        Assert.Single(Logged.Entries, e => e.Message == "Vehicle: 'car' lacks " + part);
        vehicle.InertiaSetup(1f, 1f);
        vehicle.Update();
        // Of four wheels and four transforms just the missing one is null, so the calls above had
        // to pass over the gap without throwing.
        Assert.Equal(7, vehicle.WheelColliders.Count(w => w != null) + vehicle.Wheels.Count(w => w != null));
        // The back right wheel is present in both cases and must get its full 1 x 100 torque
        // although another part is absent.
        Assert.Equal(100f, vehicle.WheelColliders[3] is { } rear ? rear.motorTorque : 100f);
    }

    /// <summary>
    /// Two keys for one direction still give 1 or -1, not 2, and opposite keys cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.DownArrow }, 0f, -1f)]
    [InlineData(new[] { Key.D, Key.UpArrow }, 1f, 1f)]
    [InlineData(new[] { Key.A, Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.A, Key.D, Key.W, Key.S }, 0f, 0f)]
    public void The_axes_follow_the_keys(Key[] held, float horizontal, float vertical)
    {
        _keys.Held.UnionWith(held);
        Frame();
        Assert.Equal((horizontal, vertical), (InputAxes.GetAxis("Horizontal"), InputAxes.GetAxis("Vertical")));
        // An unknown axis reads 0 and is reported once (per process, so each case asks a name of its own).
        string unknown = "Jump" + Guid.NewGuid().ToString("N");
        // Asked twice so that the single log entry below proves the report is not repeated.
        Assert.Equal(0f, InputAxes.GetAxis(unknown));
        Assert.Equal(0f, InputAxes.GetAxis(unknown));
        Assert.Single(Logged.Entries, e => e.Message.Contains("no input axis '" + unknown + "'"));
    }

    [Fact]
    public void The_engine_drives_the_car_forwards_and_turns_it_with_the_keys()
    {
        var car = Car();
        car.AddComponent<KinematicCarBody>();
        var engine = car.AddComponent<VehicleEngine>()!;
        // Forward and right together should give full steering of 45, full torque of 100 and a
        // move towards positive z and x.
        _keys.Held.UnionWith(new[] { Key.W, Key.D });
        for (int i = 0; i < 50; i++) Frame();
        Assert.Same(car.GetComponent<KinematicCarBody>(), engine.RB);
        var wheels = engine.Vehicle!.WheelColliders;
        Assert.Equal(new[] { 45f, 45f, 0f, 0f }, wheels.Select(w => w!.steerAngle));
        Assert.Equal(new[] { 0f, 0f, 100f, 100f }, wheels.Select(w => w!.motorTorque));
        Assert.True(car.transform.position.Z > 0f && car.transform.position.X > 0f, "the car went to " + car.transform.position);
        Assert.True(wheels[2]!.rollAngle != 0f);
        // Compares world positions after the car has moved, so a transform posed before the last
        // move would show up as a distance.
        Assert.True(Vector3.Distance(wheels[2]!.transform.position, engine.Vehicle.Wheels[2]!.position) < 1e-4f, "the wheel transform was left behind");

        // Once the status is no longer the set-up, the keys change nothing.
        engine.Vehicle.Status = VehicleStatus.InertiaBrake;
        // S would turn the torque to -100 if the keys were still applied; the value staying at 100
        // shows that they are not.
        _keys.Held.Clear();
        _keys.Held.Add(Key.S);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(100f, wheels[3]!.motorTorque);
    }
}
