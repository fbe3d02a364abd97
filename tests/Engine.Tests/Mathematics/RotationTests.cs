/*
 * Checks the conversions between Euler angles in degrees and quaternions, the axis convention
 * behind them, and the parsing of HTML colours. Rotation results are compared with a tolerance or
 * after rounding, since they come from float arithmetic.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class RotationTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 270, 120)]
    public void Euler_round_trips_through_a_quaternion(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // Compares rotations, not angles, as different angle triples can describe the same one. So
        // do q and -q, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Rotation.ToEuler(q)}");
    }

    [Fact]
    public void Angles_follow_the_y_up_z_forward_convention()
    {
        // A yaw of 90 turns forward (+Z) to the right (+X); a pitch of 90 turns forward to down.
        var right = Rotation.Rotate(Rotation.Euler(0, 90, 0), Vector3.UnitZ);
        var down = Rotation.Rotate(Rotation.Euler(90, 0, 0), Vector3.UnitZ);
        Assert.True(Vector3.Distance(right, Vector3.UnitX) < 1e-5f, right.ToString());
        Assert.True(Vector3.Distance(down, -Vector3.UnitY) < 1e-5f, down.ToString());
        Assert.Equal(new Vector3(10, 20, 30), Round(Rotation.ToEuler(Rotation.Euler(10, 20, 30))));
    }

    [Fact]
    public void Html_colours_parse()
    {
        // With eight digits the last two are alpha: hex 80 is 128. The short form doubles its
        // digits, so #0F0 reads as 00FF00 with full alpha.
        Assert.True(Color.TryParseHtml("#ff000080", out var c));
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)c);
        Assert.True(Color.TryParseHtml("#0F0", out c));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)c);
        Assert.False(Color.TryParseHtml("#12345", out _));
        Assert.False(Color.TryParseHtml("zz", out _));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
