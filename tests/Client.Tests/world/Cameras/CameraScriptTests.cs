using System.Numerics;
using Client.Tests.Bound;

namespace Client.Tests.World.Cameras;

/// <summary>The scripts drive a camera mode through its bound members, on the real LuaJIT with the generated bindings.</summary>
public sealed class CameraScriptTests : CameraWorldTest
{
    [Fact]
    public void A_script_enables_the_focus_glides_onto_an_object_and_reads_the_pose()
    {
        var mode = Isometric();
        var box = Box(6f, -2f, Vector3.One);
        using var lua = BoundMemberProbe.NewState();
        lua.SetGlobal("cam", mode);
        lua.SetGlobal("box", box);
        lua.DoString("""
            cam:setFocusOnEnable(true)
            cam.sizeMinMax = Vector2(2, 8)
            cam.focusTweenDuration = 0.5
            cam:FocusCameraOnGameObject(box)
            """);
        Assert.Equal(new Vector2(2f, 8f), mode.sizeMinMax);
        Assert.True(mode.DisableMoves);
        Step(70);
        var result = lua.DoString("""
            local o = cam.FinalOffset
            return o.x, o.z, cam.DisableMoves, cam.Size, cam:GetDistanceFromSize()
            """);
        Assert.Equal(6f, Convert.ToSingle(result[0]), 2);
        // The box stands 0.5 high: the view is led 1.33 × 0.5 further along +z so it looks centred.
        Assert.Equal(-2f + 0.5f * 1.33f, Convert.ToSingle(result[1]), 3);
        Assert.Equal(false, result[2]);
        Assert.Equal(5f, Convert.ToSingle(result[3]), 3);
        Assert.Equal(12.5f, Convert.ToSingle(result[4]), 3);
    }
}
