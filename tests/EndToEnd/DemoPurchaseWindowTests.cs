using System.Numerics;
using System.Text.Json;
using AppCore;
using DevServices;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform.Purchasing;
using Engine.Raylib;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;
using ScriptApi;

namespace EndToEnd;

/// <summary>
/// The shop's gem packs over content built from the demo sources, end to end: the demo's own Lua modules on the
/// Lua manager's state, the desktop store over the packaged catalogue with its dialog, and DevServices on free
/// loopback ports answering the receipt check. The player clicks "100 gems" with the pointer, the store dialog
/// comes up, a click on its "Buy" sends the receipt to the game server, and only its verdict grants the gems.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoPurchaseWindowTests : PointerModuleTest
{
    const string Product = "com.demo.gems_100";
    readonly ServiceHost m_services;
    readonly string m_savedAddress = AppConst.SocketAddress;
    readonly string m_savedCheckPort = AppConst.IAPCheckPort;

    public DemoPurchaseWindowTests() : base("buy-e2e-")
    {
        // The answers land a frame after the input has played out.
        m_framesAfterInput = 1;
        IAPController.ResetStatics();
        IAPManager.pm = null;
        m_services = ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(m_root, "served"),
            HttpPort = 0,
            LoginPort = 0,
            ReceiptCheckPort = 0,
            SecurePort = 0,
            GamePort = 0,
            NoticeSeconds = 0,
        }).GetAwaiter().GetResult();
        // The game server's address as the client reaches it: a bare address, so the check goes over plain HTTP.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.IAPCheckPort = m_services.ReceiptCheckPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Dispose()
    {
        IAPCheckManager.m_checkCb = null;
        base.Dispose();
        Purchasing.Reset();
        IAPController.ResetStatics();
        IAPManager.pm = null;
        AppConst.SocketAddress = m_savedAddress;
        AppConst.IAPCheckPort = m_savedCheckPort;
        m_services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>Frames with real time between them (the check's reply comes over a socket) until the condition or 20 s.</summary>
    void FramesUntilReal(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen; the log was:\n" + Said());
            Thread.Sleep(5);
            Frame();
        }
    }

    /// <summary>
    /// Opens the shop with the store started, as the demo does, turns to the buttons page and clicks "100 gems";
    /// hands back the shop and the store dialog that the click brought up.
    /// </summary>
    (Transform shop, GameObject dialog) OpenShopAndClickTheFirstPack()
    {
        var (res, canvas) = OpenPanelCanvas();
        // The store the player makes: the catalogue in the packaged content, the purchases in the data folder, its dialog.
        Purchasing.Service = new DesktopPurchasingService(DesktopPurchasingOptions.FromApplication());
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        manager.lua?.Dispose();
        var lua = DemoLua();
        manager.lua = lua;
        var beats = manager.gameObject.AddComponent<LuaBeatDriver>()!;
        beats.luaState = lua;
        manager.loop = beats;
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("shop = require('demo.DemoShop'); shop.toggle(res, canvas)", "=test");
        FramesUntil(() => Said("DemoShop: the sequence is done"), "the shop's entrance");
        Assert.True(Said("iap: the store offers 2 products"), Said());
        var shop = Enumerable.Range(0, canvas.transform.childCount).Select(i => canvas.transform.GetChild(i)!)
            .Single(t => t.name.StartsWith("DemoShop", StringComparison.Ordinal));

        lua.DoString("canvas.transform:Find('DemoShop/Pages').gameObject:GetComponent('CenterOnChild'):CenterOn(2)", "=test");
        FramesUntil(() => Said("DemoShop: page 2 (ButtonsPage) is centred"), "the turn to the buttons page");
        for (int i = 0; i < 30; i++) Frame();

        var pack = shop.Find("Pages/Content/ButtonsPage/Gems1")!;
        Assert.Equal("100 gems", pack.Find("Label")!.GetComponent<Text>()!.text);
        Click(CentreOf(pack));
        Assert.True(Said("DemoShop: buying 100 gems"), Said());
        var dialog = GameObject.Find(StoreDialogView.RootName);
        Assert.True(dialog != null, "the click brought up no store dialog; the log was:\n" + Said());
        Assert.Contains(Product, dialog!.transform.Find(StoreDialogView.MessagePath)!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Empty(m_services.ReceiptCheck.Bodies);

        // The dialog is up, so the store is running this purchase: a second buy is refused and the shop says so.
        lua.DoString("shop.buyGems(2)", "=test");
        Assert.True(Said("DemoShop: com.demo.gems_550 is refused while the purchase of " + Product + " runs"), Said());
        Assert.Equal(dialog, GameObject.Find(StoreDialogView.RootName));
        return (shop, dialog);
    }

    string CountText(Transform shop) => shop.Find("Pages/Content/ButtonsPage/Count")!.GetComponent<Text>()!.text;

    /// <summary>The order id, the purchase token and the receipt the check carried: none may reach a log line.</summary>
    void AssertTheReceiptIsInNoLogLine()
    {
        var body = Assert.Single(m_services.ReceiptCheck.Bodies);
        using var sent = JsonDocument.Parse(body);
        var secrets = new[] { "order_id", "third_receipt", "receipt_data" }
            .Select(name => sent.RootElement.GetProperty(name).GetString() ?? "").ToArray();
        Assert.True(secrets[2].Length > 0 && secrets[1].Length > 0, "the check carried no receipt");
        foreach (var secret in secrets.Where(s => s.Length > 0))
            Assert.DoesNotContain(m_log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }

    [DisplayFact]
    public void In_a_real_window_a_pack_is_bought_through_the_store_dialog_and_granted_after_the_check() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        // The frames run on the window's thread, so that is the main thread the check's request is sent from.
        MainThread.Capture();
        try
        {
            var (shop, dialog) = OpenShopAndClickTheFirstPack();
            var buy = dialog.transform.Find(StoreDialogView.BuyPath)!;
            for (int i = 0; i < 3; i++) Frame();

            // The dialog is drawn in the window: its panel over the dimmed shop and its green "Buy".
            var asked = DemoWindow.Shared.Backend.CaptureScreen()!;
            var keep = Environment.GetEnvironmentVariable("PURCHASE_WINDOW_SCREENSHOT");
            if (keep is { Length: > 0 }) DemoWindow.Shared.Backend.SaveScreenshot(keep);
            int panel = Count(asked, IsDialogPanel), green = Count(asked, IsDialogBuy);
            Assert.True(panel > 20_000 && green > 3_000, "the dialog shows " + panel + " panel pixels and " + green + " Buy pixels");

            // A click on "Buy" where it is on the screen: the receipt goes to the game server, and its verdict grants.
            Click(CentreOf(buy));
            FramesUntilReal(() => Said("DemoShop: 100 gems were granted, 100 in all"), "the grant");
            Assert.True(Said("iap: granted 100 gems for " + Product + ", 100 in all"), Said());
            Assert.True(Said("store: the purchase of " + Product + " is confirmed"), Said());
            Assert.Equal(1, m_services.ReceiptCheck.Served);
            Assert.Equal("Gems: 100", CountText(shop));
            Assert.Null(GameObject.Find(StoreDialogView.RootName));
            AssertTheReceiptIsInNoLogLine();

            // The next frames show the shop again, without the dialog.
            for (int i = 0; i < 3; i++) Frame();
            var after = DemoWindow.Shared.Backend.CaptureScreen()!;
            if (keep is { Length: > 0 }) DemoWindow.Shared.Backend.SaveScreenshot(Path.ChangeExtension(keep, ".after.png"));
            int panelAfter = Count(after, IsDialogPanel), greenAfter = Count(after, IsDialogBuy);
            Assert.True(panelAfter < 200 && greenAfter < 200, "after the purchase the window shows " + panelAfter + " panel pixels and " + greenAfter + " Buy pixels");
            Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
        }
        finally { DemoWindow.Detach(); }
    });

    [Theory]
    [InlineData(ReceiptCheckFault.ServerError, "Login Error:HTTP/1.1 500")]
    [InlineData(ReceiptCheckFault.NoErrNo, "IAPCheckManager: the reply names no err_no; the purchase stays pending")]
    [InlineData(ReceiptCheckFault.Refused, "iap: the game server refused the receipt of " + Product + " (2)")]
    public void A_check_without_the_verdict_0_grants_nothing_and_the_purchase_stays_pending(ReceiptCheckFault fault, string said)
    {
        FontLibrary.defaultFont = new Font("Default", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
        try
        {
            m_services.ReceiptCheck.Fault = fault;
            var (shop, dialog) = OpenShopAndClickTheFirstPack();
            Click(CentreOf(dialog.transform.Find(StoreDialogView.BuyPath)!));
            FramesUntilReal(() => Said(said), "the check's answer");
            for (int i = 0; i < 20; i++) { Thread.Sleep(5); Frame(); }

            Assert.Equal(1, m_services.ReceiptCheck.Served);
            Assert.False(Said("iap: granted"), Said());
            Assert.False(Said("store: the purchase of " + Product + " is confirmed"), Said());
            Assert.Equal("Coins: 0", CountText(shop));
            AssertTheReceiptIsInNoLogLine();

            // The purchase is still pending in the store, which refuses to sell the pack again until it is settled.
            m_services.ReceiptCheck.Fault = ReceiptCheckFault.None;
            Click(CentreOf(shop.Find("Pages/Content/ButtonsPage/Gems1")!));
            FramesUntilReal(() => Said("iap: the purchase of " + Product + " did not go through"), "the store's refusal");
            Assert.Null(GameObject.Find(StoreDialogView.RootName));
            Assert.Equal(1, m_services.ReceiptCheck.Served);
            Assert.False(Said("iap: granted"), Said());
        }
        finally { FontLibrary.defaultFont = null; }
    }

    [Fact]
    public void A_cancelled_dialog_buys_nothing_and_the_other_pack_can_be_bought_after_it()
    {
        FontLibrary.defaultFont = new Font("Default", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
        try
        {
            var (shop, dialog) = OpenShopAndClickTheFirstPack();
            Click(CentreOf(dialog.transform.Find(StoreDialogView.CancelPath)!));
            FramesUntilReal(() => Said("iap: the purchase of " + Product + " did not go through"), "the cancel");
            Assert.Null(GameObject.Find(StoreDialogView.RootName));

            Click(CentreOf(shop.Find("Pages/Content/ButtonsPage/Gems2")!));
            var second = GameObject.Find(StoreDialogView.RootName);
            Assert.True(second != null, "the second pack brought up no dialog; the log was:\n" + Said());
            Click(CentreOf(second!.transform.Find(StoreDialogView.BuyPath)!));
            FramesUntilReal(() => Said("DemoShop: 550 gems were granted, 550 in all"), "the grant");
            Assert.Equal("Gems: 550", CountText(shop));
            Assert.Equal(1, m_services.ReceiptCheck.Served);
            // Only the buy made while the first dialog was up was refused.
            Assert.Single(m_log.Entries, e => e.Message.Contains("is refused while", StringComparison.Ordinal));
        }
        finally { FontLibrary.defaultFont = null; }
    }

    // The store dialog's panel and its "Buy" button, in the colours the desktop store draws them with.
    static bool IsDialogPanel(Color32 p) => Near(p, 41, 46, 61);
    static bool IsDialogBuy(Color32 p) => Near(p, 51, 153, 77);

    static bool Near(Color32 p, int r, int g, int b) => Math.Abs(p.r - r) < 7 && Math.Abs(p.g - g) < 7 && Math.Abs(p.b - b) < 7;

    static int Count(Engine.Rendering.Texture2D shot, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < shot.height; y++)
        for (int x = 0; x < shot.width; x++)
            if (match(shot.GetPixel32(x, y))) n++;
        return n;
    }
}
