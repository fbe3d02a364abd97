/*
 * Checks geometry rather than pixels: clip rectangles and window positions are read from materials
 * and components and compared with the controls' world corners. The Lua module does the work, and
 * the test advances frames until a log message marks the next stage, then measures at once.
 * WorldRect feeds both the clip check and AssertOver, so the two share one form of rectangle:
 * minimum corner, then maximum corner.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using EndToEnd.ContentBuilderTests;
using ScriptApi;

namespace EndToEnd;

/// <summary>
/// The pooled-lists screen's tutorial step and its clipped glow, over content built from the demo and driven by
/// the demo's own Lua module: the guide's window goes over the grid and then over the button, and the glow's
/// material carries the column's clip rectangle.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoGuideTests : DemoModuleTest
{
    public DemoGuideTests() : base("guide-e2e-") { }

    /// <summary>
    /// Takes two opposite corners, 0 and 2, as (min x, min y, max x, max y); a control from (10,
    /// 20) to (110, 60) gives (10, 20, 110, 60). This holds for unrotated controls.
    /// </summary>
    static Vector4 WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void The_guide_moves_over_the_grid_then_the_button_and_the_glow_is_clipped_to_its_column()
    {
        var (res, canvas) = OpenPanelCanvas();
        using var lua = DemoLua();
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("pools = require('demo.DemoPools'); pools.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoPools: grid items"), "the lists' build");

        // Find needs the exact name, so the fallback accepts a child whose name merely starts with
        // it. Single throws if there is no such child or more than one.
        var root = canvas!.transform.Find("DemoPools") ?? Enumerable.Range(0, canvas.transform.childCount)
            .Select(i => canvas.transform.GetChild(i)!).Single(t => t.name.StartsWith("DemoPools", StringComparison.Ordinal));
        var rows = (RectTransform)root.Find("Rows")!;
        var glow = root.Find("Rows/Glow")!.GetComponent<Image>()!;
        var mask = glow.GetComponent<RenderMask>()!;
        Assert.Same(glow.material, mask.mt);
        // The clip values are written into the material, so the glow needs its own; on the shared
        // default they would reach other graphics as well.
        Assert.NotSame(Graphic.defaultGraphicMaterial, glow.material);
        Assert.Equal(WorldRect(rows), glow.material.GetVector(ShaderProgram.ClipRect));
        Assert.Equal(1f, glow.material.GetFloat(ShaderProgram.UseClipRect));
        // Without this overhang the clip would have nothing to cut and the checks above would
        // prove little.
        Assert.True(glow.rectTransform.rect.height > rows.rect.height, "the glow is taller than its column");

        lua.DoString("pools.guide(res, canvas)", "=test");
        // Waiting stops on the frame the message appears, so the window is measured over the grid
        // before it moves on to the button.
        FramesUntil(() => Said("DemoPools: the guide shows the grid"), "the window over the grid");
        var guide = canvas.transform.GetComponentsInChildren<GuideImage>().Single();
        Assert.Equal(ShaderProgram.GuideShaderName, guide.material.shaderName);
        var grid = (RectTransform)root.Find("Grid")!;
        AssertOver(guide, grid);

        FramesUntil(() => Said("DemoPools: the guide has reached the button"), "the window over the button");
        AssertOver(guide, (RectTransform)root.Find("GuideButton")!);
        // On arrival the current centre must equal _Center exactly, a stricter test than the one
        // decimal place AssertOver allows.
        Assert.Equal(guide._Center, guide.CurCenter);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    // The window's middle is the control's middle, in the guide's local units.
    static void AssertOver(GuideImage guide, RectTransform control)
    {
        var w = WorldRect(control);
        // Averages the corners, so (10, 20, 110, 60) gives (60, 40), then converts that world
        // point to the guide's local space, where CurCenter is held.
        var middle = guide.transform.InverseTransformPoint(new Vector3((w.X + w.Z) / 2, (w.Y + w.W) / 2, 0));
        Assert.Equal(middle.X, guide.CurCenter.X, 1);
        Assert.Equal(middle.Y, guide.CurCenter.Y, 1);
        // Strictly greater on both axes: a window exactly the control's size fails.
        Assert.True(guide.CurWidth > control.rect.width && guide.CurHeight > control.rect.height, "the window surrounds the control");
    }
}
