using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;

namespace EndToEnd;

/// <summary>
/// The shop's screen furniture over content built from the demo, driven by the demo's Lua and scripted pointer
/// input, drawn by the headless back end: the title bar grows by a simulated notch, the tabs' red dots follow the
/// scripts' manager, the power bar's fill changes sprite by bands, the About dialog opens over a frozen and
/// dimmed picture of the screen, and a plate stands over a stall in the world.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoShopExtrasTests : PointerModuleTest
{
    const int NotchPixels = 40;
    readonly HeadlessBackend m_backend = new(Width, Height);

    public DemoShopExtrasTests() : base("shop-extras-e2e-")
    {
        RenderSystem.backend = m_backend;
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, 0, "draw");
        // The desktop device as the player has it, with a notch to report.
        DevicePlatform.Reset();
        DevicePlatform.DesktopNotchHeight = NotchPixels;
        ScriptApi.SdkLoader.instance = null;
        ScriptApi.SdkDesktop.notiHeight = -1;
    }

    public override void Dispose()
    {
        RedDotControl.mainLua = null;
        ScriptApi.UIFollowObj.ResetStatics();
        ScriptApi.ShowUIGlasses.ResetStatics();
        DevicePlatform.Reset();
        ScriptApi.SdkLoader.instance = null;
        ScriptApi.SdkDesktop.notiHeight = -1;
        RenderSystem.backend = null;
        base.Dispose();
    }

    void Click(Transform t)
    {
        m_input.Press(CentreOf(t)).Idle(2).Release();
        PlayInput();
        Frame();
    }

    static float Alpha(Transform tab) => tab.Find("Dot")!.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void The_shop_furniture_answers_the_notch_the_dots_the_coins_the_dialog_and_the_world()
    {
        var (res, canvas) = OpenPanelCanvas();
        using var lua = DemoLua();
        RedDotControl.mainLua = lua;
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("shop = require('demo.DemoShop'); shop.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoShop: the sequence is done") && Said("DemoShop: the marker follows the stall"), "the shop and its marker");
        var shop = Enumerable.Range(0, canvas.transform.childCount).Select(i => canvas.transform.GetChild(i)!)
            .Single(t => t.name.StartsWith("DemoShop", StringComparison.Ordinal));

        // A notch of 40 pixels on a 414-pixel-wide screen is 80 reference units: the bar is 187 high, 82 up.
        var bar = (RectTransform)shop.Find("TitleArea/TitleBar")!;
        Assert.Equal(187f, bar.sizeDelta.Y);
        Assert.Equal(82f, bar.localPosition.Y);

        // The items and more tabs start with news; a click on the items tab turns the page and marks it seen.
        var tabs = shop.Find("Tabs")!;
        Assert.Equal((0f, 1f, 1f), (Alpha(tabs.Find("Tab0")!), Alpha(tabs.Find("Tab1")!), Alpha(tabs.Find("Tab2")!)));
        Click(tabs.Find("Tab1")!);
        Assert.Equal(0f, Alpha(tabs.Find("Tab1")!));
        Assert.True(Said("RedDotManager: shop.items is seen"), Said());
        Click(tabs.Find("Tab2")!);
        for (int i = 0; i < 120; i++) Frame();
        Assert.True(Said("DemoShop: page 2 (ButtonsPage) is centred"), Said());

        // The power bar: 2 coins show the low band; the gift's 10 more reach the middle band and bring news to offers.
        Assert.True(Said("DemoShop: the power bar shows bar_low"), Said());
        Click(shop.Find("Pages/Content/ButtonsPage/Gift")!);
        Assert.True(Said("DemoShop: the power bar shows bar_mid"), Said());
        Assert.Equal(1f, Alpha(tabs.Find("Tab0")!));
        for (int i = 0; i < 40; i++) Frame();

        // The dialog opens over the screen as it was: the frozen picture holds the shop's orange frame, and
        // the backdrop shows it dimmed.
        Color32 frameBefore = m_backend.GetPixel(34, Height / 2);
        Click(shop.Find("Pages/Content/ButtonsPage/Info")!);
        FramesUntil(() => Said("DemoShop: the dialog is open over a frozen backdrop"), "the dialog");
        Frame();
        var dialog = Enumerable.Range(0, canvas.transform.childCount).Select(i => canvas.transform.GetChild(i)!)
            .Single(t => t.name.StartsWith("ShopDialog", StringComparison.Ordinal));
        var backdrop = dialog.Find("Backdrop")!.GetComponent<RawImage>()!;
        var picture = Assert.IsAssignableFrom<Texture2D>(backdrop.texture);
        Assert.Equal((Width, Height), (picture.width, picture.height));
        Assert.Equal(frameBefore, picture.GetPixel32(34, Height / 2));
        Assert.True(frameBefore.r > frameBefore.b + 60, "the shop frame is orange: " + frameBefore);
        Color32 dimmed = m_backend.GetPixel(34, Height / 2);
        Assert.InRange(dimmed.r, frameBefore.r * 0.35, frameBefore.r * 0.6);

        Click(dialog.Find("Box/Close")!);
        Assert.True(Said("DemoShop: the dialog is closed"), Said());
        Assert.Null(backdrop.texture);
        Assert.False(dialog.gameObject.activeSelf);

        // The plate stands 70 units over the stall's screen point: world (-1.5, -4.6) at 1792 / 12 units a metre.
        var plate = (RectTransform)Engine.Core.GameObject.Find("UI/Canvas")!.transform.GetChild(1)!;
        Assert.StartsWith("ShopMarker", plate.name);
        const float unit = 1792f / 12f;
        Assert.True(Vector2.Distance(new Vector2(-1.5f * unit, -4.6f * unit + 70), plate.anchoredPosition) < 1f, "the plate is at " + plate.anchoredPosition);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }
}
