/*
 * Drives the letter by letter text animation through its driver component and checks what it does
 * to a mesh. StarAnim sets the text and the duration, frames move the time on, and ModifyMesh then
 * writes the state of each letter into the vertex colours, which the tests read back as alpha
 * values.
 */
using System.Numerics;
using Client.Tests.Common;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;

namespace Client.Tests.Ui.Text;

public sealed class TextAnimationExTests : EngineWorldTest
{
    /// <summary>
    /// One opaque quad of four vertices for each letter of "abcd". No triangles are added, as only
    /// vertex colours are read.
    /// </summary>
    static VertexHelper FourLetters()
    {
        var vh = new VertexHelper();
        var white = new Color32(255, 255, 255, 255);
        for (int q = 0; q < 4; q++)
        {
            float x = q * 10;
            vh.AddVert(new Vector3(x, 10, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x + 10, 10, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x + 10, 0, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(x, 0, 0), white, Vector2.Zero);
        }
        return vh;
    }

    /// <summary>
    /// Takes the first vertex of each quad for its letter: 16 vertices give 4 values.
    /// </summary>
    static byte[] Alphas(VertexHelper vh)
    {
        var v = new UIVertex();
        var a = new byte[vh.currentVertCount / 4];
        for (int q = 0; q < a.Length; q++)
        {
            vh.PopulateUIVertex(ref v, q * 4);
            a[q] = v.color.a;
        }
        return a;
    }

    [Fact]
    public void Characters_come_in_one_after_another_and_the_end_call_runs_once()
    {
        var go = new GameObject("Label", typeof(RectTransform), typeof(Engine.UI.Text), typeof(TextAnimation), typeof(TextAnimationEx));
        var driver = go.GetComponent<TextAnimationEx>()!;
        var animation = go.GetComponent<TextAnimation>()!;
        driver.InitComponent();
        int ended = 0;
        driver.StarAnim("abcd", 1f, () => ended++);
        Assert.Equal("abcd", go.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal(1f, animation.animationSlots[0].animation.sequences[0].duration);

        Frames(25); // half a second: two of four letters are in
        var vh = FourLetters();
        animation.ModifyMesh(vh);
        Assert.Equal(new byte[] { 255, 255, 0, 0 }, Alphas(vh));

        // With the 25 frames before, 65 frames make 1.3 seconds at 50 frames a second, past the
        // duration of 1 second.
        Frames(40);
        Assert.False(animation.isPlaying);
        Assert.Equal(1, ended);
        var rest = FourLetters();
        animation.ModifyMesh(rest);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Alphas(rest));

        // Started again, stopped before the end: the text stands at rest and nothing is called.
        driver.StarAnim("ef", 1f, () => ended++);
        Frames(5);
        driver.StopAnim();
        // Enough frames to pass the end of the second run, so an unchanged count shows that
        // stopping cancelled the end call.
        Frames(60);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Without_an_animation_component_the_driver_logs_and_does_nothing()
    {
        // The object has a text but no TextAnimation. The text is still empty at the end, so
        // StarAnim gives up before it sets it.
        var go = new GameObject("Plain", typeof(RectTransform), typeof(Engine.UI.Text), typeof(TextAnimationEx));
        var driver = go.GetComponent<TextAnimationEx>()!;
        using var log = new LogCapture();
        driver.InitComponent();
        driver.StarAnim("abc", 1f, null);
        driver.PlayAnim();
        driver.OnAnimPlayEnd();
        Assert.True(log.Contains("no text animation", LogLevel.Error));
        Assert.Equal("", go.GetComponent<Engine.UI.Text>()!.text);
    }
}
