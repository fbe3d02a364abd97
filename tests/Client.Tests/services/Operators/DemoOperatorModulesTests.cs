/*
 * Runs purchases, chat checks and notice pulls from a Lua call through to the log line or Lua
 * value that shows the outcome. The constructor sets the receipt port and the store first, then
 * creates the Lua host and loads the demo's modules into it. Replies come over real loopback
 * connections, so the tests run frames until the expected line or value appears. A purchase test
 * calls iap.start() and waits for the product list before it calls iap.buy. The statics changed
 * here are put back in Dispose, ahead of the base class's own teardown.
 */
using AppCore;
using Client.Tests.App;
using Engine.Core;
using Engine.Platform.Purchasing;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>
/// The demo's own Lua modules for purchases, the chat's moderation check and the notice, read from
/// the demo's sources, on a real Lua host against DevServices: the desktop store over the demo's
/// catalogue (answering "Buy" itself, as it does without a window), the receipt check, the
/// moderation service and the notice service.
/// </summary>
public sealed class DemoOperatorModulesTests : OperatorServicesTest
{
    readonly LuaManager _lua;
    readonly string _savedCheckPort = AppConst.IAPCheckPort;

    public DemoOperatorModulesTests()
    {
        IAPController.ResetStatics();
        IAPManager.pm = null;
        AppConst.IAPCheckPort = Host.ReceiptCheckPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The catalogue is read from the demo's packaged folder, but the purchases file is placed
        // under Root, so a test's purchases are not recorded beside the demo's own files.
        Purchasing.Service = new DesktopPurchasingService(new DesktopPurchasingOptions
        {
            CatalogueFile = Path.Combine(DemoScripts.Folder, "..", "packaged", DesktopPurchasingOptions.CatalogueFileName),
            PurchasesFile = Path.Combine(Root, DesktopPurchasingOptions.PurchasesFileName),
        });
        _lua = NewLuaManager();
        _lua.loop = _lua.gameObject.AddComponent<LuaBeatDriver>();
        Preload("iap.IAPManager", "iap/IAPManager.lua");
        Preload("game.ui.sdk.KvSdk", "game/ui/sdk/KvSdk.lua");
        Preload("demo.DemoNotice", "demo/DemoNotice.lua");
    }

    public override void Dispose()
    {
        IAPController.ResetStatics();
        IAPManager.pm = null;
        AppConst.IAPCheckPort = _savedCheckPort;
        base.Dispose();
    }

    /// <summary>
    /// Runs a module's source at once and stores its return value in package.loaded, so that a
    /// later require of that name yields this value without searching for a file. The value passes
    /// through a temporary global because the assigning chunk is plain text; the global is cleared
    /// in the same chunk. The "=" prefix makes Lua show the file name as it stands in error
    /// messages.
    /// </summary>
    void Preload(string module, string file)
    {
        var source = File.ReadAllText(Path.Combine(DemoScripts.Folder, "LuaScripts", file));
        var loaded = _lua.lua!.DoString(source, "=" + file)[0];
        _lua.lua.SetGlobal("loaded_module", loaded);
        _lua.lua.DoString("package.loaded['" + module + "'] = loaded_module loaded_module = nil");
    }

    /// <summary>
    /// Gives the first result of the chunk, or null when it returns nothing. A Lua nil reads as
    /// null too, which lets a test poll a global until it has been set.
    /// </summary>
    object? Run(string lua) => _lua.lua!.DoString(lua) is { Length: > 0 } results ? results[0] : null;

    [Fact]
    public void TwoPacksAreBoughtCheckedByTheGameServerAndGranted()
    {
        Run("iap = require('iap.IAPManager') iap.start()");
        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: the store offers 2 products")), LogText);

        Run("iap.buy(1)");
        // The script keeps a running total, so each awaited line also proves the earlier grants:
        // 100, then 100 + 550 = 650, and after the third purchase 650 + 100 = 750.
        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: granted 100 gems for com.demo.gems_100, 100 in all")), LogText);
        Run("iap.buy(2)");
        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: granted 550 gems for com.demo.gems_550, 650 in all")), LogText);

        Assert.Equal(2, Host.ReceiptCheck.Bodies.Count);
        // Both purchases were confirmed in the store: a consumable bought again is not refused as pending.
        Run("iap.buy(1)");
        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: granted 100 gems for com.demo.gems_100, 750 in all")), LogText);
        // Google Play order numbers begin with "GPA.", and the scripts must not write one to the
        // log. The "lua: " filter limits the rule to lines that come from scripts.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.StartsWith("lua: ", StringComparison.Ordinal) && e.Message.Contains("GPA.", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayerBuysThroughTheStoreDialogAndTheGrantFollowsTheCheck()
    {
        // The default font is static, so the one found here is kept and put back in the finally
        // block even when an assertion fails.
        var savedFont = Engine.Text.FontLibrary.defaultFont;
        Engine.Text.FontLibrary.defaultFont = Client.Tests.UI.Text.BoxFontFace.MakeFont("Store");
        try
        {
            // Replaces the constructor's store with one that has a dialog, so a purchase waits for
            // the button. This has to happen before iap.start(), which is when the script turns to
            // the store.
            Purchasing.Service = new DesktopPurchasingService(new DesktopPurchasingOptions
            {
                CatalogueFile = Path.Combine(DemoScripts.Folder, "..", "packaged", DesktopPurchasingOptions.CatalogueFileName),
                PurchasesFile = Path.Combine(Root, DesktopPurchasingOptions.PurchasesFileName),
                Dialog = new StoreDialogView(),
            });
            Run("iap = require('iap.IAPManager') iap.start()");
            Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: the store offers 2 products")), LogText);

            Run("iap.buy(2)");
            var dialog = GameObject.Find(StoreDialogView.RootName);
            Assert.NotNull(dialog);
            // While the dialog is open no receipt may have been sent; the check follows only after
            // the button is pressed.
            Assert.Empty(Host.ReceiptCheck.Bodies);
            dialog!.transform.Find(StoreDialogView.BuyPath)!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();

            Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: granted 550 gems for com.demo.gems_550, 550 in all")), LogText);
            Assert.Single(Host.ReceiptCheck.Bodies);
            Assert.True(LoggedInfo("store: the purchase of com.demo.gems_550 is confirmed"));
        }
        finally
        {
            Engine.Text.FontLibrary.defaultFont = savedFont;
        }
    }

    [Fact]
    public void ARefusedReceiptGrantsNothingAndTheNextPurchaseOfItIsRefusedAsPending()
    {
        Host.ReceiptCheck.Fault = DevServices.ReceiptCheckFault.ServerError;
        Run("iap = require('iap.IAPManager') iap.start()");
        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: the store offers 2 products")), LogText);

        Run("iap.buy(1)");
        Assert.True(FramesUntilReal(() => LoggedWarning("Login Error:HTTP/1.1 500")), LogText);
        // With the fault lifted, the receipt check can no longer be the cause of a refusal. The
        // second purchase fails because the first one was never confirmed and is still pending in
        // the store.
        Host.ReceiptCheck.Fault = DevServices.ReceiptCheckFault.None;
        Run("iap.buy(1)");

        Assert.True(FramesUntilReal(() => LoggedInfo("lua: iap: the purchase of com.demo.gems_100 did not go through")), LogText);
        Assert.Equal(0.0, Run("return iap.gems"));
    }

    [Theory]
    [InlineData("hello there", true)]
    [InlineData("what a badword", false)]
    public void AChatLineGetsTheModerationVerdict(string line, bool passes)
    {
        _ = _lua.gameObject.AddComponent<GameManager>();
        _lua.lua!.SetGlobal("line", line);

        // The returned true only says that the line was sent. The verdict comes later through the
        // callback, so the global is cleared first and then polled.
        Assert.Equal(true, Run("verdict = nil return require('game.ui.sdk.KvSdk').checkChat(line, function(passed, text) verdict = tostring(passed) .. ' ' .. text end)"));

        Assert.True(FramesUntilReal(() => Run("return verdict") != null), LogText);
        // C# writes a bool as "True" while Lua's tostring gives "true", hence the lower case. The
        // second case, for example, expects "false what a badword".
        Assert.Equal(passes.ToString().ToLowerInvariant() + " " + line, Run("return verdict"));
        Assert.Equal(new[] { "chat" }, Host.Moderation.Kinds);
    }

    [Fact]
    public void WithoutAGameManagerTheChatLineIsNotSent()
    {
        Assert.Equal(false, Run("return require('game.ui.sdk.KvSdk').checkChat('hi', nil)"));
        Assert.True(LoggedInfo("lua: KvSdk: there is no game manager; the line is not checked"));
    }

    [Theory]
    [InlineData("", "lua: DemoNotice: Demo notice: Servers restart at noon.")]
    [InlineData("?status=4", "lua: DemoNotice: no notice (status 4)")]
    public void TheNoticeIsPulled(string query, string said)
    {
        // The query is passed on to the notice service: "?status=4" makes it reply with that
        // status, and the script then reports the status instead of a notice.
        _lua.lua!.SetGlobal("url", Host.SecureUrl + DevServices.Operators.NoticeService.Path + query);

        Run("require('demo.DemoNotice').pull(url)");

        Assert.True(FramesUntilReal(() => LoggedInfo(said)), LogText);
    }
}
