/*
 * Checks how bars, cameras, particles and a canvas adapt to the screen, and how settings feed the
 * simulated insets. The adaptation tests set the screen size or inset first, add the component and
 * then run a frame, because the fitting happens on that frame; a zero width or height is passed to
 * Fit directly instead. Insets are scaled by 828 / screen width, while the camera and particles
 * compare the screen's aspect with 828 / 1792.
 */
using System.Numerics;
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI.Screens;

/// <summary>
/// The bars, the camera fit and the particle scaler on their first frame, with the notch and inset coming
/// through the real desktop device services from the simulated values the settings set.
/// </summary>
public sealed class ScreenAdaptationTests : UiWorldTest
{
    /// <summary>
    /// The field is static and xUnit builds a new instance for each case, so it is put back to -1
    /// here and again in Dispose to keep one test's value from reaching the next.
    /// </summary>
    public ScreenAdaptationTests() => SdkDesktop.notiHeight = -1;

    public override void Dispose()
    {
        SdkDesktop.notiHeight = -1;
        base.Dispose();
    }

    RectTransform TemplateBar(Vector2 size, Vector3 position)
    {
        // The local position is set after Box has placed the bar, so the caller's position is the
        // one that stands.
        var bar = Box("titleBar", Canvas.transform, 0, 0, size.X, size.Y);
        bar.localPosition = position;
        return bar;
    }

    /// <summary>
    /// With a notch the expected height is 90 + h + 17 and the expected y is -7 + h + 9. The first
    /// row gives 90 + 61 + 17 = 168 and -7 + 61 + 9 = 63, the second 90 + 44 + 17 = 151 and -7 + 44
    /// + 9 = 46. The width goes from 500 to 0 in both.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 80, 0f, 168f, 63f)]     // h = int(828 / 1080 × 80) = 61
    [InlineData(828, 1792, 44, 0f, 151f, 46f)]      // the reference screen itself: pixels are units
    [InlineData(1080, 1920, 0, 500f, 90f, -7f)]     // no notch: the template stays
    public void The_title_bar_grows_by_the_notch_on_its_first_frame(int width, int height, int notch, float w, float h, float y)
    {
        Screen.SetMetrics(width, height, 96f);
        Frame(); // the canvas takes the new screen size first
        DevicePlatform.DesktopNotchHeight = notch;
        var bar = TemplateBar(new Vector2(500, 90), new Vector3(0, -7, 0));
        var go = new GameObject("top", typeof(RectTransform));
        // The bar must be assigned before the frame runs, since the one adaptation would otherwise
        // pass without a rectangle to change.
        go.AddComponent<TopTitleBar>()!.transform = bar;
        Frame();
        Assert.Equal(new Vector2(w, h), bar.sizeDelta);
        Assert.Equal(y, bar.localPosition.Y);

        // Only the first frame adapts: a later change of the notch does nothing.
        bar.sizeDelta = new Vector2(1, 1);
        Frames(2);
        Assert.Equal(new Vector2(1, 1), bar.sizeDelta);
    }

    [Fact]
    public void A_title_bar_without_its_rectangle_or_on_a_zero_wide_window_keeps_the_template()
    {
        DevicePlatform.DesktopNotchHeight = 80;
        var unset = new GameObject("unset", typeof(RectTransform)).AddComponent<TopTitleBar>()!;
        Frame();
        Assert.Null(unset.transform);

        var bar = TemplateBar(new Vector2(500, 90), new Vector3(0, -7, 0));
        var top = new GameObject("top", typeof(RectTransform)).AddComponent<TopTitleBar>()!;
        top.transform = bar;
        // The second argument is the screen width, which the notch scale divides by. No frame runs
        // after this, so the direct call alone could change the bar.
        top.Fit(80, 0);
        Assert.Equal(new Vector2(500, 90), bar.sizeDelta);
        Assert.Equal(-7f, bar.localPosition.Y);
        Assert.True(LoggedWarning("the screen is 0 pixels wide"));

        var bottom = Box("bottom", Canvas.transform, 0, 0, 300, 50, typeof(BotExtraBar)).GetComponent<BotExtraBar>()!;
        bottom.Fit(34, 0);
        Assert.Equal(new Vector2(300, 50), ((RectTransform)bottom.gameObject.transform).sizeDelta);
    }

    /// <summary>
    /// The scaled inset is cut to a whole number, 26.07 to 26, and added to the bar's own 50 to
    /// give 76. The width stays at 300, unlike the title bar's.
    /// </summary>
    [Theory]
    [InlineData(34, 76f)]   // int(828 / 1080 × 34) = 26
    [InlineData(0, 50f)]
    public void The_bottom_bar_grows_its_own_height_by_the_inset(int inset, float height)
    {
        DevicePlatform.DesktopBottomExtraHeight = inset;
        var rect = Box("bottom", Canvas.transform, 0, 0, 300, 50, typeof(BotExtraBar));
        Frame();
        Assert.Equal(new Vector2(300, height), rect.sizeDelta);
    }

    [Fact]
    public void A_bottom_bar_on_an_object_without_a_rectangle_changes_nothing()
    {
        DevicePlatform.DesktopBottomExtraHeight = 34;
        // This object has a plain transform, so there is no sizeDelta to grow; the component must
        // get through its first frame without logging an error.
        var go = new GameObject("plain", typeof(BotExtraBar));
        Frame();
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The aspect 1080 / 1920 = 0.5625 is above the reference 0.46205357, so 16.2 stands. At 1080 /
    /// 2400 = 0.45 the value is multiplied by reference / aspect, which keeps the visible width
    /// from shrinking.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 16.2f)]       // wider than the reference: kept
    [InlineData(1080, 2400, true, 16.6336f)]    // 16.2 × 0.46205357 / 0.45
    [InlineData(1080, 2400, false, 16.6336f)]   // a perspective camera takes it as its field of view
    [InlineData(828, 1792, true, 16.2f)]
    public void The_camera_widens_its_view_on_narrow_screens(int width, int height, bool orthographic, float expected)
    {
        Screen.SetMetrics(width, height, 96f);
        var go = new GameObject("cam", typeof(Camera));
        var camera = go.GetComponent<Camera>()!;
        camera.orthographic = orthographic;
        go.AddComponent<CameraAutoFit>();
        Frame();
        Assert.Equal(expected, orthographic ? camera.orthographicSize : camera.fieldOfView, 3);
        // The property of the other projection must keep its value: field of view 60 for an
        // orthographic camera, size 5 for a perspective one.
        Assert.Equal(orthographic ? 60f : 5f, orthographic ? camera.fieldOfView : camera.orthographicSize);
    }

    [Fact]
    public void The_camera_fit_without_a_camera_or_a_screen_height_is_said_and_harmless()
    {
        var go = new GameObject("cam", typeof(Camera));
        go.GetComponent<Camera>()!.orthographic = true;
        var fit = go.AddComponent<CameraAutoFit>()!;
        fit.cameraAdjust = 10f;
        fit.Fit(1080, 0);
        // A zero height gives no aspect to compare, so the size becomes cameraAdjust itself,
        // without widening.
        Assert.Equal(10f, go.GetComponent<Camera>()!.orthographicSize);
        Assert.True(LoggedWarning("has no aspect"));

        new GameObject("no camera").AddComponent<CameraAutoFit>();
        Frame();
        Assert.True(LoggedWarning("there is no camera on this object"));
    }

    [Theory]
    [InlineData(1080, 2400, 0.9740f)]   // 0.45 / 0.46205357
    [InlineData(1080, 1920, 1f)]
    public void Particles_shrink_on_narrow_screens_from_their_recorded_scale(int width, int height, float factor)
    {
        Screen.SetMetrics(width, height, 96f);
        var root = new GameObject("fx");
        var effect = new GameObject("effect");
        effect.transform.SetParent(root.transform, false);
        effect.transform.localScale = new Vector3(2, 2, 2);
        var gone = new GameObject("gone");
        var scaler = root.AddComponent<UIParticleScale>()!;
        scaler.Record(effect.transform);
        scaler.Record(gone.transform);
        // The recorded object is destroyed before the first frame, so the scaler has to pass over
        // a dead entry and still scale the live one.
        EngineObject.DestroyImmediate(gone);
        Frame();
        Assert.Equal(ScreenFit.ReferenceAspect, scaler.m_designScale);
        Assert.Equal(2f * factor, effect.transform.localScale.X, 3);

        // Applying again starts from the recorded scale, so it does not compound.
        scaler.Apply();
        // On the narrow screen the scale stays 2 × 0.974 = 1.948; scaling the current value again
        // would give about 1.897.
        Assert.Equal(2f * factor, effect.transform.localScale.X, 3);
    }

    [Fact]
    public void Change_channels_adds_the_first_extra_texture_channel_and_keeps_the_others()
    {
        Canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.Normal;
        Set("canvas", Canvas);
        Run("ScriptApi.CanvasController.changeChannels(canvas)");
        Assert.Equal(AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.TexCoord1, Canvas.additionalShaderChannels);
        // The channel is a flag that is added to the mask, so a second call leaves the same value.
        Run("ScriptApi.CanvasController.changeChannels(canvas)");
        Assert.Equal(AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.TexCoord1, Canvas.additionalShaderChannels);

        Run("ScriptApi.CanvasController.changeChannels(nil)");
        Assert.True(LoggedWarning("changeChannels: no canvas"));
    }

    /// <summary>
    /// A number written as a string, "34", is accepted. Text that is no number and a negative value
    /// both fall back to 0 with a warning, and the valid rows must not warn.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0, false)]
    [InlineData("""{ "desktopNotchHeight": 80, "desktopBottomExtraHeight": "34" }""", 80, 34, false)]
    [InlineData("""{ "desktopNotchHeight": "deep" }""", 0, 0, true)]
    [InlineData("""{ "desktopBottomExtraHeight": -3 }""", 0, 0, true)]
    public void The_settings_simulate_a_notch_and_an_inset(string json, int notch, int inset, bool warned)
    {
        ScreenSettings.Apply(ClientSettings.FromJson(json));
        var device = new SdkDesktop();
        Assert.Equal(notch, device.getNotchHeight());
        Assert.Equal(inset, device.getBottomExtraHeight());
        Assert.Equal(warned, LoggedWarning("must be a whole number of pixels"));
    }
}
