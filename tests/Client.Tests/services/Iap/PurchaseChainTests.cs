/*
 * Follows a purchase from the script-facing facade to the store and back into Lua. A test offers
 * products on the scripted store, calls IAPManager.init, completes the initialization, and then
 * makes the store succeed, fail or restore. What the C# side tells the scripts is recorded by a
 * fake Lua module and read back through Calls, while the store's Started and Confirmed lists show
 * what reached it. The facade keeps static state, so it is cleared before and after each test.
 */
using AppCore;
using Client.Tests.App;
using Engine.Platform.Purchasing;
using LuaHost.References;
using ScriptApi;

namespace Client.Tests.Services.Iap;

/// <summary>
/// The purchase facade, the payment glue and the store listener against the scripted store, with
/// a real Lua host whose "iap.IAPManager" module records every call it gets.
/// </summary>
public sealed class PurchaseChainTests : AppWorldTest
{
    readonly ScriptedPurchasingService _store = new();
    readonly LuaManager _lua;

    public PurchaseChainTests()
    {
        // These statics outlive a test instance. Clearing them here as well as in Dispose keeps a
        // payment manager left by other code from making a test start as already initialized.
        IAPController.ResetStatics();
        IAPManager.pm = null;
        Purchasing.Service = _store;
        _lua = NewLuaManager();
        _lua.loop = _lua.gameObject.AddComponent<LuaBeatDriver>();
        // Replaces each listed function with a recorder that joins the name and its arguments with
        // spaces, so buyError('gems') is stored as "buyError gems". select('#', ...) also counts
        // nil arguments, which a plain length would lose. Registering the module in
        // package.preload makes require return this table without looking for a script file. A
        // function missing from the list would be nil when called.
        _lua.lua!.DoString("""
            calls = {}
            local function record(name)
              return function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, ' ')
              end
            end
            local M = {}
            for _, n in ipairs({ 'setProductsInfo', 'addProcessingProduct', 'serverCheck', 'checkServerOnRestore', 'buyError', 'restoreError' }) do
              M[n] = record(n)
            end
            package.preload['iap.IAPManager'] = function() return M end
            """);
    }

    public override void Dispose()
    {
        IAPController.ResetStatics();
        IAPManager.pm = null;
        base.Dispose();
    }

    List<string> Calls()
    {
        var joined = (string)_lua.lua!.DoString("return table.concat(calls, '\\n')")[0]!;
        // Splitting an empty string gives one empty element, so the case without calls is handled
        // apart to return an empty list. As calls are joined by newlines, an argument that
        // contains one would show up as two calls.
        return joined.Length == 0 ? new() : joined.Split('\n').ToList();
    }

    static string GoogleReceipt(string orderId, string token, string developerPayload = "")
    {
        // Serializes three times, each result becoming a string field of the next: the purchase
        // goes into json, that into Payload, and that into the receipt. The quotes are therefore
        // escaped once more per level, as the parser under test expects.
        var json = System.Text.Json.JsonSerializer.Serialize(new { orderId, packageName = "p", productId = "x", purchaseTime = 1, purchaseState = 0, developerPayload, purchaseToken = token });
        var payload = System.Text.Json.JsonSerializer.Serialize(new { json, signature = "" });
        return System.Text.Json.JsonSerializer.Serialize(new { Store = "GooglePlay", TransactionID = orderId, Payload = payload });
    }

    [Fact]
    public void TheProductListRegistersSubscriptionsAndConsumablesAndSkipsEntriesWithoutAType()
    {
        // Entries are separated by semicolons and the type follows the comma: 1 gives a
        // subscription, 0 a consumable. The entry "c" has no comma and is dropped without spoiling
        // the two before it.
        IAPManager.init("a,1;b,0;c");

        Assert.Equal(new[] { new ProductDefinition("a", ProductType.Subscription), new ProductDefinition("b", ProductType.Consumable) }, _store.Defined);
    }

    [Fact]
    public void EveryOfferedProductEndsWithABarAndAConsumableIsExpiredWithNoIntroductoryPrice()
    {
        _store.Offer("gems", ProductType.Consumable, 1.5m, "USD", "$1.50");
        _store.Offer("vip", ProductType.Subscription, 4m, "EUR", "4 €");
        IAPManager.init("gems,0;vip,1;hidden,0");
        var culture = Thread.CurrentThread.CurrentCulture;
        // The price is turned into text while initialization completes, and a culture with a
        // decimal comma would give "1,5". The finally block restores the culture because the
        // thread may go on to run other tests.
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { _store.CompleteInitialization(); }
        finally { Thread.CurrentThread.CurrentCulture = culture; }

        // Each product reads id, currency, price text, price, state and introductory price, joined
        // by dashes and closed by a bar. The last field is empty here, hence "expired-|". The id
        // "hidden" was defined but not offered, so it is left out.
        const string expected = "gems-USD-$1.50-1.5-expired-|vip-EUR-4 €-4-expired-|";
        Assert.Equal(new[] { "setProductsInfo " + expected }, Calls());
        Assert.Equal(expected, IAPManager.IapItemsCache());
        Assert.True(IAPManager.isIapEnable());
        Assert.True(IAPManager.pm!.IsInitPayment);
    }

    /// <summary>
    /// Only the first payload names both trial fields. The second lacks
    /// has_introductory_price_trial and the third is not JSON, and both fall back to "expired" with
    /// no introductory price.
    /// </summary>
    [Theory]
    [InlineData("{\"is_free_trial\":false,\"has_introductory_price_trial\":false}", "-during-intro|")]
    [InlineData("{\"is_free_trial\":false}", "-expired-|")]
    [InlineData("not json", "-expired-|")]
    public void ASubscriptionIsDuringOnlyWhenItsReceiptPassesTheTest(string developerPayload, string ending)
    {
        var vip = _store.Offer("vip", ProductType.Subscription, 4m, "EUR", "4");
        vip.receipt = GoogleReceipt("GPA.9", "t", developerPayload);
        // The store gives the same subscription details in every case, so a different ending can
        // come only from the developer payload inside the receipt.
        _store.Subscription = (_, _) => new SubscriptionInfo("True", "False", "intro");
        IAPManager.init("vip,1");
        _store.CompleteInitialization();

        Assert.EndsWith(ending, IAPManager.IapItemsCache());
    }

    [Fact]
    public void NoOfferedProductTellsTheInitCallbackFalseKeepsTheCacheAndStillSendsTheEmptyString()
    {
        // An earlier value is planted so that the test can tell a cache left alone from one
        // overwritten with the empty string.
        IAPController.IapItemsCache = "old|";
        IAPManager.init("a,0");
        _store.CompleteInitialization();

        // The trailing space matters: the recorder joins the name with one empty argument, so the
        // scripts were called once and given an empty text.
        Assert.Equal(new[] { "setProductsInfo " }, Calls());
        Assert.Equal("old|", IAPManager.IapItemsCache());
        Assert.False(IAPManager.pm!.IsInitPayment);
    }

    [Fact]
    public void APurchaseGoesToTheServerCheckWithItsReceiptAndNeitherTokenNorReceiptIsLogged()
    {
        var gems = _store.Offer("gems", ProductType.Consumable);
        IAPManager.init("gems,0");
        _store.CompleteInitialization();
        IAPManager.buyItem(7, "gems", "dev-payload", "o");
        var receipt = GoogleReceipt("GPA.1", "secret-token");

        Assert.Equal(PurchaseProcessingResult.Pending, _store.Succeed(gems, receipt));

        Assert.Equal(new[] { ("gems", (string?)"dev-payload") }, _store.Started);
        // The 7 passed to buyItem comes back as the second argument, followed by the product id,
        // the order id and token dug out of the receipt, and the raw receipt itself.
        Assert.Equal("serverCheck true 7 gems GPA.1 secret-token " + receipt, Calls().Last());
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal)
            || e.Message.Contains("GPA.1", StringComparison.Ordinal) || e.Message.Contains("dev-payload", StringComparison.Ordinal));
        // No id is given, and the purchase that was just delivered is the one confirmed.
        IAPManager.confirmBuyProduct(null);
        Assert.Equal(new[] { "gems" }, _store.Confirmed);
    }

    [Fact]
    public void ASecondBuyWhileOneRunsIsRefusedAndTheFirstAnswerReachesTheFirstHandler()
    {
        var gems = _store.Offer("gems", ProductType.Consumable);
        _store.Offer("gold", ProductType.Consumable);
        IAPManager.init("gems,0;gold,0");
        _store.CompleteInitialization();
        IAPManager.buyItem(1, "gems", "", "");
        IAPManager.buyItem(2, "gold", "", "");

        Assert.Single(_store.Started);
        // The refused buy is reported under its own product id, and the single entry in Started
        // shows that it never reached the store.
        Assert.Equal("buyError gold", Calls().Last());
        _store.Succeed(gems, GoogleReceipt("GPA.2", "t"));
        // The number is 1 and not 2, so the refused call did not overwrite the handler of the
        // purchase still running.
        Assert.StartsWith("serverCheck true 1 gems", Calls().Last());
        // The first purchase is answered: a new one may start.
        IAPManager.buyItem(2, "gold", "", "");
        Assert.Equal(2, _store.Started.Count);
    }

    [Fact]
    public void AFailedPurchaseTellsBuyErrorAndLetsTheNextOneStart()
    {
        var gems = _store.Offer("gems", ProductType.Consumable);
        IAPManager.init("gems,0");
        _store.CompleteInitialization();
        IAPManager.buyItem(1, "gems", "", "");
        _store.Fail(gems);
        IAPManager.buyItem(1, "gems", "", "");

        Assert.Contains("buyError gems", Calls());
        // Two started purchases prove that the failure ended the first one; had it still counted
        // as running, the second buy would have been refused and the count would be 1.
        Assert.Equal(2, _store.Started.Count);
    }

    /// <summary>
    /// The cases break the receipt one level deeper each time: no text, text that is not JSON, a
    /// payload that is an array, and a payload whose json field does not parse.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"Store\":\"GooglePlay\",\"Payload\":\"[1]\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"Payload\":\"{\\\"json\\\":\\\"oops\\\"}\"}")]
    public void AMalformedReceiptGivesEmptyTextsNotACrash(string? receipt)
    {
        var gems = _store.Offer("gems", ProductType.Consumable);
        IAPManager.init("gems,0");
        _store.CompleteInitialization();
        IAPManager.buyItem(3, "gems", "", "");

        _store.Succeed(gems, receipt);

        // Order id and token are empty, so three spaces stand between the product id and the
        // receipt. A null receipt must arrive as empty text, since a Lua nil would be recorded as
        // "nil". Trimming both sides removes the spaces left at the end when there is no receipt.
        Assert.Equal(("serverCheck true 3 gems   " + (receipt ?? "")).TrimEnd(), Calls().Last().TrimEnd());
    }

    [Fact]
    public void APurchaseLeftOverFromAnEarlierRunReachesAddProcessingProduct()
    {
        var gems = _store.Offer("gems", ProductType.Consumable);
        IAPManager.init("gems,0");
        _store.CompleteInitialization();

        // No buyItem came first, and that alone sends the purchase down another path: the scripts
        // get id, order and token, without a handler number or a server check.
        _store.Succeed(gems, GoogleReceipt("GPA.7", "tok7"));

        Assert.Equal("addProcessingProduct gems GPA.7 tok7", Calls().Last());
    }

    [Fact]
    public void RestoreBeforeInitAnswersOnceAtOnce()
    {
        var heard = (LuaFunction)_lua.lua!.DoString("restored = {} return function(ok, msg) restored[#restored + 1] = tostring(ok) .. ':' .. msg end")[0]!;

        IAPManager.RestoreTransactions(heard);

        // The list is joined with commas, so a second answer would show up as a second entry; this
        // covers both the message and the single call.
        Assert.Equal("false:no init paymentmanager", (string)_lua.lua.DoString("return table.concat(restored, ',')")[0]!);
    }

    [Fact]
    public void ARestoreSendsRestoredOrdersToTheServerAndAnswersTheScriptsOnce()
    {
        var vip = _store.Offer("vip", ProductType.Subscription);
        // Set before the restore because the order id and token sent to the server are read from
        // this receipt.
        vip.receipt = GoogleReceipt("GPA.8", "tok8");
        vip.transactionID = "GPA.8";
        _store.Restorable.Add(vip);
        IAPManager.init("vip,1");
        _store.CompleteInitialization();
        var heard = (LuaFunction)_lua.lua!.DoString("restored = {} return function(ok, msg) restored[#restored + 1] = tostring(ok) end")[0]!;

        IAPManager.RestoreTransactions(heard);

        Assert.Equal("checkServerOnRestore true vip GPA.8 tok8 " + vip.receipt, Calls().Last());
        Assert.Equal("true", (string)_lua.lua.DoString("return table.concat(restored, ',')")[0]!);
    }

    [Fact]
    public void TheScriptsReachTheFacadeThroughReflection()
    {
        _store.Offer("gems", ProductType.Consumable);
        // The class and its methods are named by strings, so renaming them in C# would still
        // compile but break the scripts; this test is what would notice.
        _lua.lua!.DoString("reflection.callStatic('ScriptApi.IAPManager', 'init', 'gems,0')");
        _store.CompleteInitialization();

        Assert.True((bool)_lua.lua.DoString("return reflection.callStatic('ScriptApi.IAPManager', 'isIapEnable')")[0]!);
        Assert.EndsWith("-expired-|", (string)_lua.lua.DoString("return reflection.callStatic('ScriptApi.IAPManager', 'IapItemsCache')")[0]!);
        _lua.lua.DoString("reflection.callStatic('ScriptApi.IAPManager', 'buyItem', 5, 'gems', 'p', 'o')");
        Assert.Single(_store.Started);
    }

    [Fact]
    public void BuyAndConfirmBeforeInitDoNothing()
    {
        // The constructor left pm null and init was not called, so both calls must return quietly
        // without a payment manager.
        IAPManager.buyItem(1, "gems", "", "");
        IAPManager.confirmBuyProduct("gems");
        Assert.Empty(_store.Started);
        Assert.Empty(_store.Confirmed);
    }
}
