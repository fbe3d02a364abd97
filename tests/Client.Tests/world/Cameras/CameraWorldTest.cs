using System.Numerics;
using Client.Tests.Common;
using Engine.App;
using Engine.Core;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Vantor.Cameras;
using Vantor.Designer;
using Vantor.Events;
using InputState = Engine.Input.Input;

namespace Client.Tests.World.Cameras;

/// <summary>
/// A world for the camera modes: the reference portrait screen (828 × 1792 at the gesture layer's reference
/// density, so scaled pixels are pixels), the mouse from a script, a scripted touch screen, and the gesture hub;
/// input is polled where the host polls it. Frames are 1/60 s.
/// </summary>
public abstract class CameraWorldTest : EngineWorldTest
{
    public const float FrameTime = 1f / 60f;

    protected readonly ScriptedInputSource Mouse = new();
    protected readonly ScriptedTouchSource Fingers = new();

    protected CameraWorldTest()
    {
        Screen.ResetForTests();
        RenderSystem.Reset();
        Screen.SetMetrics(828, 1792, 200f);
        InputState.ResetForTests();
        InputState.SetSource(Mouse);
        InputState.SetClock(() => Mouse.time);
        FrameLoop.AddHook(FramePhase.Input, InputState.BeginFrame, -1000, "poll input");
        Inputs.ResetState();
        CameraEvents.ClearAll();
        CameraBase.SetFocusCompleteCallBack((Action?)null);
        new GameObject("Inputs").AddComponent<Inputs>();
        GestureInput.touchSource = Fingers;
    }

    public override void Dispose()
    {
        Inputs.ResetState();
        CameraEvents.ClearAll();
        CameraBase.SetFocusCompleteCallBack((Action?)null);
        CameraBase.worldPointCameraCenter = Vector3.Zero;
        InputState.ResetForTests();
        Screen.ResetForTests();
        RenderSystem.Reset();
        base.Dispose();
    }

    /// <summary>One frame of 1/60 s with one scripted mouse step.</summary>
    protected void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Mouse.Idle();
            Frame(FrameTime);
        }
    }

    /// <summary>A camera object at a pose with one component of each given type (the camera first).</summary>
    protected static GameObject CameraObject(Vector3 position, Vector3 euler, bool orthographic, float sizeOrFov, params Type[] components)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        go.transform.rotation = Rotation.Euler(euler);
        var camera = go.AddComponent<Camera>()!;
        camera.orthographic = orthographic;
        if (orthographic) camera.orthographicSize = sizeOrFov;
        else camera.fieldOfView = sizeOrFov;
        foreach (var type in components) go.AddComponent(type);
        return go;
    }

    /// <summary>A standalone isometric camera at pitch 30 looking at <paramref name="offset"/> from 20 units, size 5, after its first frame.</summary>
    protected CameraIsometricOrtho Isometric(Vector3 offset = default, float yaw = 0f)
    {
        var rotation = Rotation.Euler(30f, yaw, 0f);
        var position = offset + Vector3.Transform(new Vector3(0f, 0f, -20f), rotation);
        var go = CameraObject(position, new Vector3(30f, yaw, 0f), true, 5f, typeof(CameraIsometricOrtho));
        Step();
        return go.GetComponent<CameraIsometricOrtho>()!;
    }

    /// <summary>A standalone perspective camera (pitch 35 unless given) looking at <paramref name="offset"/> from <paramref name="distance"/>, fov 55, after its first frame.</summary>
    protected CameraPerspective Perspective(Vector3 offset = default, float distance = 10f, float pitch = 35f)
    {
        var rotation = Rotation.Euler(pitch, 0f, 0f);
        var position = offset + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        var go = CameraObject(position, new Vector3(pitch, 0f, 0f), false, 55f, typeof(CameraPerspective));
        Step();
        return go.GetComponent<CameraPerspective>()!;
    }

    /// <summary>A cube of the given size standing on the ground at (x, z).</summary>
    protected static GameObject Box(float x, float z, Vector3 size)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Cube, "Box");
        go.transform.position = new Vector3(x, size.Y * 0.5f, z);
        go.transform.localScale = size;
        return go;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertFinite(Vector3 v, string what)
    {
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{what} is not finite: {v}");
    }
}
