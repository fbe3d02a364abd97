using System.Numerics;
using ScriptApi;

namespace Client.Tests.Ui.Follow;

/// <summary>The markers' arithmetic: the pinning to the edge box.</summary>
public sealed class MarkerMathTests
{
    // Limit box ±100 × ±200, edge box ±90 × ±190.
    static readonly UIFollowObj.EdgeBoxes Boxes = new(100, -100, 200, -200, 90, -90, 190, -190);

    [Theory]
    [InlineData(50, 20, 50, 20, 1)]          // inside: stays
    [InlineData(100, 200, 100, 200, 1)]      // on the limit: still inside
    [InlineData(200, 40, 90, 18, 2)]         // right: on the line from the centre, x = 90
    [InlineData(-200, 40, -90, 18, 2)]       // left
    [InlineData(20, 400, 9.5, 190, 2)]       // above
    [InlineData(20, -400, 9.5, -190, 2)]     // below
    [InlineData(1000, 5000, 90, 190, 2)]     // far up and right: the line leaves through the corner, clamped
    [InlineData(-1000, -5000, -90, -190, 2)]
    public void A_point_outside_the_limit_box_is_pinned_to_the_edge_box(float x, float y, float ex, float ey, int state)
    {
        var (pos, s) = UIFollowObj.PinToEdges(new Vector2(x, y), Boxes);
        Assert.Equal(state, s);
        Assert.Equal(ex, pos.X, 3);
        Assert.Equal(ey, pos.Y, 3);
    }

    [Theory]
    [InlineData(0, 50, 90, 50)]   // x = 0 beyond a limit box left of the centre: y kept (clamped), no division by zero
    [InlineData(0, 500, 90, 190)]
    public void A_point_on_the_axis_pins_without_NaN(float x, float y, float ex, float ey)
    {
        var odd = Boxes with { MaxX = -10 };
        var (pos, s) = UIFollowObj.PinToEdges(new Vector2(x, y), odd);
        Assert.Equal(2, s);
        Assert.Equal((ex, ey), (pos.X, pos.Y));
        var (vertical, _) = UIFollowObj.PinToEdges(new Vector2(30, 0), Boxes with { MaxX = 1000, MaxY = -5 });
        Assert.Equal((30f, 190f), (vertical.X, vertical.Y));
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0)]         // real position above the pin: arrow up
    [InlineData(0, 0, 10, 0, -90)]       // to the right
    [InlineData(0, 0, -10, 0, 90)]       // to the left
    [InlineData(490, 49, 800, 80, -84.2894)] // a pinned marker pointing out past the right edge
    public void The_arrow_turns_towards_the_real_position(float px, float py, float rx, float ry, float degrees)
    {
        var got = UIFollowObj.ArrowAngle(new Vector2(px, py), new Vector2(rx, ry));
        Assert.Equal(degrees, got, 3);
    }
}
