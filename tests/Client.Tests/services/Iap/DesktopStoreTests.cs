/*
 * Runs the desktop purchasing service on a small catalogue and a purchases file under the test's
 * own folder. Most tests go through Run, which builds a fresh service and listener over the same
 * two files; calling it again therefore imitates a restart, and only what the purchases file holds
 * carries over. Inside a run the order is initialize, frame, buy, frame, and then optionally
 * confirm. The listener's Heard list is the main evidence, because it keeps the callbacks in the
 * order they came.
 */
using Client.Tests.App;
using Engine.Platform.Purchasing;

namespace Client.Tests.Services.Iap;

/// <summary>The desktop store on real files: its catalogue, its dialog, its receipts and the purchases it keeps across runs.</summary>
public sealed class DesktopStoreTests : AppWorldTest
{
    /// <summary>
    /// Replies inside Ask itself with the answer fixed at construction, so a test decides the
    /// outcome up front and has no dialog to close.
    /// </summary>
    sealed class Dialog(bool answer) : IStoreDialog
    {
        public List<string> Asked { get; } = new();
        public void Ask(StoreProduct product, Action<bool> reply)
        {
            Asked.Add(product.id);
            reply(answer);
        }
    }

    sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Set only by OnInitialized, so it stays null when initialization fails; tests use the
        /// null-forgiving operator where they expect success.
        /// </summary>
        public IStoreController? Controller;
        public List<string> Heard { get; } = new();
        public void OnInitialized(IStoreController controller) { Controller = controller; Heard.Add("init"); }
        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("failed " + reason);
        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => Heard.Add("failed " + reason);
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            Heard.Add("bought " + product.id + (product.isRestored ? " restored" : ""));
            // Pending tells the store that the purchase is not settled yet. It must be kept until
            // ConfirmPendingPurchase, which is what lets a later run hear of it again.
            return PurchaseProcessingResult.Pending;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add("lost " + product.id + " " + reason);
    }

    /// <summary>
    /// The last id is missing from the catalogue written by the constructor, so it stands for a
    /// product that is defined but not on sale.
    /// </summary>
    static readonly ProductDefinition[] Products = { new("gems", ProductType.Consumable), new("vip", ProductType.Subscription), new("none", ProductType.Consumable) };

    string Catalogue => Path.Combine(Root, "packaged", DesktopPurchasingOptions.CatalogueFileName);
    string PurchasesFile => Path.Combine(Root, "persistent", DesktopPurchasingOptions.PurchasesFileName);

    public DesktopStoreTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Catalogue)!);
        // Only gems carries a priceText. The vip entry omits it so that the store has to build the
        // text from price and currency, giving "4.99 USD".
        File.WriteAllText(Catalogue, """{"products":[{"id":"gems","price":1.99,"currency":"USD","priceText":"$1.99"},{"id":"vip","price":4.99,"currency":"USD"}]}""");
    }

    (DesktopPurchasingService store, Listener listener) Run(bool answer = true)
    {
        var store = new DesktopPurchasingService(new DesktopPurchasingOptions { CatalogueFile = Catalogue, PurchasesFile = PurchasesFile, Dialog = new Dialog(answer) });
        var listener = new Listener();
        store.Initialize(listener, Products);
        // Callbacks are expected after a frame, not straight from Initialize; without this call
        // the tests would read Heard and Controller too early.
        Frame();
        return (store, listener);
    }

    [Fact]
    public void TheCatalogueOffersItsProductsAndOnlyThose()
    {
        var (_, listener) = Run();
        var all = listener.Controller!.all;
        // All three defined products are listed in definition order, and the one without a
        // catalogue entry is present but unavailable.
        Assert.Equal(new[] { true, true, false }, all.Select(p => p.availableToPurchase));
        Assert.Equal("$1.99", all[0].localizedPriceString);
        Assert.Equal(4.99m, all[1].localizedPrice);
        Assert.Equal("4.99 USD", all[1].localizedPriceString);
    }

    [Fact]
    public void AnUnconfirmedPurchaseComesBackAtTheNextRunAndAConfirmedOneDoesNot()
    {
        var (_, first) = Run();
        var gems = first.Controller!.WithID("gems")!;
        first.Controller.InitiatePurchase(gems, "payload-1");
        Frame();
        Assert.Equal("bought gems", first.Heard.Last());
        var receipt = Receipt.CreateFromJSON(gems.receipt)!;
        // The receipt is nested text: its Payload is a JSON string, whose json field is again a
        // JSON string holding the purchase. Each level has to be parsed before the next can be
        // read.
        var purchase = PayloadJson.CreateFromJSON(PayloadAndroid.CreateFromJSON(receipt.Payload)!.json)!;
        Assert.Equal(("GooglePlay", "payload-1", "gems"), (receipt.Store, purchase.developerPayload, purchase.productId));
        Assert.Equal(receipt.TransactionID, purchase.orderId);
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(purchase.purchaseToken, StringComparison.Ordinal));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(purchase.orderId, StringComparison.Ordinal));

        // The first run never confirmed, so the new service must find gems in the purchases file
        // and deliver it right after "init".
        var (_, second) = Run();
        Assert.Equal(new[] { "init", "bought gems" }, second.Heard);
        second.Controller!.ConfirmPendingPurchase(second.Controller.WithID("gems")!);

        // No frame runs between the confirmation and this restart, so the confirmation has to be
        // on disk by the time the call returns.
        var (_, third) = Run();
        Assert.Equal(new[] { "init" }, third.Heard);
    }

    [Fact]
    public void ACancelledDialogFailsThePurchaseAndKeepsNothing()
    {
        var (_, listener) = Run(answer: false);
        listener.Controller!.InitiatePurchase(listener.Controller.WithID("gems")!, "");
        Frame();
        Assert.Equal("lost gems UserCancelled", listener.Heard.Last());
        // A second run on the same files hears only "init", which shows that the refused purchase
        // was not written down.
        Assert.Equal(new[] { "init" }, Run().listener.Heard);
    }

    [Fact]
    public void ARestartAbandonsAShownDialogWithoutAnsweringTheScriptsOfTheRunBefore()
    {
        // The real dialog view draws text, so a default font is set for it. The field is static,
        // hence the reset in the finally block, which also runs when an assertion fails.
        Engine.Text.FontLibrary.defaultFont = Client.Tests.UI.Text.BoxFontFace.MakeFont("Store");
        try
        {
            var dialog = new StoreDialogView();
            Purchasing.Service = new DesktopPurchasingService(new DesktopPurchasingOptions { CatalogueFile = Catalogue, PurchasesFile = PurchasesFile, Dialog = dialog });
            var before = new Listener();
            Purchasing.Service.Initialize(before, Products);
            Frame();
            before.Controller!.InitiatePurchase(before.Controller.WithID("gems")!, "");
            // Checked without a frame in between: the dialog is already open when the engine is
            // reset below, which is the situation under test.
            Assert.True(dialog.IsShown);

            Engine.Loop.EngineRuntime.Reset(Clock);
            var after = new Listener();
            Purchasing.Service.Initialize(after, Products);
            Frame();
            after.Controller!.InitiatePurchase(after.Controller.WithID("gems")!, "");
            Frame();

            // The store of the new run has its own dialog: the old one's answer never reaches the listener of the
            // run before, and the purchase it was asking about was never made.
            Assert.Equal(new[] { "init" }, before.Heard);
            Assert.Equal(new[] { "init" }, after.Heard);
            // Passes both when no purchases file was written and when one exists without gems in
            // it.
            Assert.False(File.Exists(PurchasesFile) && File.ReadAllText(PurchasesFile).Contains("gems", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Text.FontLibrary.defaultFont = null;
        }
    }

    [Fact]
    public void AConfirmedSubscriptionIsOwnedAndComesBackOnARestore()
    {
        var (_, first) = Run();
        var vip = first.Controller!.WithID("vip")!;
        first.Controller.InitiatePurchase(vip, "");
        Frame();
        first.Controller.ConfirmPendingPurchase(vip);

        var (store, second) = Run();
        // Unlike a confirmed consumable, which is gone at the next run, a confirmed subscription
        // keeps its receipt and so still counts as owned.
        Assert.True(second.Controller!.WithID("vip")!.hasReceipt);
        // Starts as null so that a callback that never came is told apart from one that came with
        // an empty message, which reads "True:".
        string? answer = null;
        store.RestoreTransactions((ok, msg) => answer = ok + ":" + msg);
        Frame();
        Assert.Equal("bought vip restored", second.Heard.Last());
        Assert.Equal("True:", answer);
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON but an array at the top. Both
    /// must leave a store that still initializes and has nothing to deliver.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("[]")]
    public void ADamagedPurchasesFileStartsTheStoreEmpty(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PurchasesFile)!);
        File.WriteAllText(PurchasesFile, text);
        Assert.Equal(new[] { "init" }, Run().listener.Heard);
    }

    [Fact]
    public void TheDemoCatalogueSellsTwoProducts()
    {
        var demo = Path.Combine(Path.GetDirectoryName(DemoScripts.Folder)!, "packaged", DesktopPurchasingOptions.CatalogueFileName);
        // Replaces the catalogue the constructor wrote, so the prices checked below come from the
        // demo's own file.
        File.Copy(demo, Catalogue, overwrite: true);
        var store = new DesktopPurchasingService(new DesktopPurchasingOptions { CatalogueFile = Catalogue, PurchasesFile = PurchasesFile });
        var listener = new Listener();
        store.Initialize(listener, new ProductDefinition[] { new("com.demo.gems_100", ProductType.Consumable), new("com.demo.gems_550", ProductType.Consumable) });
        Frame();
        Assert.Equal(new[] { "$0.99", "$4.99" }, listener.Controller!.all.Where(p => p.availableToPurchase).Select(p => p.localizedPriceString));
    }

    [Fact]
    public void ADamagedCatalogueFailsTheInitialisation()
    {
        File.WriteAllText(Catalogue, "{nope");
        // Heard holds the failure alone, with no "init" before or after it, so a broken catalogue
        // does not yield a store with zero products.
        Assert.Equal(new[] { "failed PurchasingUnavailable" }, Run().listener.Heard);
        Assert.True(LoggedWarning("cannot be read"));
    }
}
