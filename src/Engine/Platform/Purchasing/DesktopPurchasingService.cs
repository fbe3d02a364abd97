using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.IO;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Platform.Purchasing;

/// <summary>
/// The desktop store: products and prices from a catalogue file, purchases confirmed by the
/// player in <see cref="IStoreDialog"/>, receipts shaped as a Google Play store's. Purchases are
/// kept in a JSON file of the data folder: one that the game has not confirmed comes back at the
/// next initialisation, a confirmed subscription or non-consumable is owned and comes back on a
/// restore. Every answer reaches the listener on the main thread, in a later frame. Purchase
/// tokens and receipts are never logged.
/// </summary>
public sealed class DesktopPurchasingService : IPurchasingService
{
    public const string PackageName = "desktop.store";
    const long MaxFileBytes = 1 << 20;

    readonly DesktopPurchasingOptions _options;
    readonly List<Purchase> _purchases;
    IStoreListener? _listener;
    Controller? _controller;

    public DesktopPurchasingService(DesktopPurchasingOptions options)
    {
        _options = options;
        _purchases = ReadPurchases();
    }

    public bool isGooglePlay => true;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        var catalogue = ReadCatalogue();
        if (catalogue == null)
        {
            MainThread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "the store catalogue cannot be read"));
            return;
        }
        var list = new List<StoreProduct>();
        foreach (var definition in products)
        {
            var product = new StoreProduct(definition.id, definition.type);
            if (catalogue.TryGetValue(definition.id, out var entry))
            {
                product.availableToPurchase = true;
                product.isoCurrencyCode = entry.currency;
                product.localizedPrice = entry.price;
                product.localizedPriceString = entry.priceText;
            }
            var owned = _purchases.LastOrDefault(p => p.productId == definition.id && (p.confirmed ? definition.type != ProductType.Consumable : true));
            if (owned != null) Attach(product, owned, restored: false);
            list.Add(product);
        }
        if (!list.Any(p => p.availableToPurchase))
        {
            MainThread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, null));
            return;
        }
        var controller = _controller = new Controller(this, list);
        MainThread.Post(() =>
        {
            listener.OnInitialized(controller);
            // Purchases left pending by an earlier run come back now, until the game confirms them.
            foreach (var pending in _purchases.Where(p => !p.confirmed).ToList())
            {
                var product = controller.WithID(pending.productId);
                if (product == null) continue;
                Attach(product, pending, restored: false);
                if (listener.ProcessPurchase(product) == PurchaseProcessingResult.Complete) Confirm(product);
            }
        });
    }

    public void RestoreTransactions(Action<bool, string> done)
    {
        var listener = _listener;
        var controller = _controller;
        if (listener == null || controller == null)
        {
            MainThread.Post(() => done(false, "the store is not initialised"));
            return;
        }
        MainThread.Post(() =>
        {
            foreach (var owned in _purchases.Where(p => p.confirmed).ToList())
            {
                var product = controller.WithID(owned.productId);
                if (product == null || product.type == ProductType.Consumable) continue;
                Attach(product, owned, restored: true);
                listener.ProcessPurchase(product);
            }
            done(true, "");
        });
    }

    public IReadOnlyDictionary<string, string>? GetIntroductoryPriceDictionary() => null;

    public SubscriptionInfo GetSubscriptionInfo(StoreProduct product, string? introJson)
    {
        var owned = product.hasReceipt && _purchases.Any(p => p.productId == product.id);
        return new SubscriptionInfo(owned ? "True" : "False", owned ? "False" : "True", "");
    }

    void Buy(StoreProduct product, string? payload)
    {
        var listener = _listener;
        if (listener == null) return;
        if (!product.availableToPurchase)
        {
            MainThread.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (_purchases.Any(p => p.productId == product.id && !p.confirmed))
        {
            MainThread.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        Log.Info("store: asking to buy " + product.id + " for " + product.localizedPriceString);
        void Answer(bool yes)
        {
            if (!yes)
            {
                Log.Info("store: the purchase of " + product.id + " was cancelled");
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                return;
            }
            var purchase = new Purchase
            {
                productId = product.id,
                orderId = "GPA.DESK-" + Guid.NewGuid().ToString("N")[..16],
                token = Guid.NewGuid().ToString("N"),
                payload = payload ?? "",
                time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            };
            _purchases.Add(purchase);
            WritePurchases();
            // The order id identifies the purchase to the store: the log names the product only.
            Log.Info("store: " + product.id + " bought");
            Attach(product, purchase, restored: false);
            if (listener.ProcessPurchase(product) == PurchaseProcessingResult.Complete) Confirm(product);
        }
        if (_options.Dialog is { } dialog) dialog.Ask(product, Answer);
        else MainThread.Post(() => Answer(true));
    }

    void Confirm(StoreProduct product)
    {
        var pending = _purchases.LastOrDefault(p => p.productId == product.id && !p.confirmed);
        if (pending == null)
        {
            Log.Warning("store: " + product.id + " has no pending purchase to confirm");
            return;
        }
        pending.confirmed = true;
        if (product.type == ProductType.Consumable)
        {
            _purchases.Remove(pending);
            product.receipt = null;
            product.transactionID = null;
        }
        WritePurchases();
        Log.Info("store: the purchase of " + product.id + " is confirmed");
    }

    static void Attach(StoreProduct product, Purchase purchase, bool restored)
    {
        product.transactionID = purchase.orderId;
        product.isRestored = restored;
        product.receipt = Receipt(purchase);
    }

    /// <summary>A receipt in the Google Play store's shape: the purchase JSON inside the payload JSON inside the receipt JSON.</summary>
    static string Receipt(Purchase purchase)
    {
        var json = new JsonObject
        {
            ["orderId"] = purchase.orderId,
            ["packageName"] = PackageName,
            ["productId"] = purchase.productId,
            ["purchaseTime"] = purchase.time,
            ["purchaseState"] = 0,
            ["developerPayload"] = purchase.payload,
            ["purchaseToken"] = purchase.token,
        }.ToJsonString();
        var payload = new JsonObject { ["json"] = json, ["signature"] = "" }.ToJsonString();
        return new JsonObject { ["Store"] = "GooglePlay", ["TransactionID"] = purchase.orderId, ["Payload"] = payload }.ToJsonString();
    }

    Dictionary<string, CatalogueEntry>? ReadCatalogue()
    {
        var path = _options.CatalogueFile;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("store: there is no catalogue at " + path + "; nothing is for sale");
                return new();
            }
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Log.Warning("store: the catalogue " + path + " is too large to be one; nothing is for sale");
                return new();
            }
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var result = new Dictionary<string, CatalogueEntry>(StringComparer.Ordinal);
            if (!document.RootElement.TryGetProperty("products", out var products) || products.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("store: the catalogue " + path + " has no \"products\" list; nothing is for sale");
                return result;
            }
            foreach (var p in products.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) continue;
                decimal price = p.TryGetProperty("price", out var pr) && pr.ValueKind == JsonValueKind.Number && pr.TryGetDecimal(out var d) ? d : 0m;
                string currency = p.TryGetProperty("currency", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "USD";
                string text = p.TryGetProperty("priceText", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()! : price.ToString(CultureInfo.InvariantCulture) + " " + currency;
                result[id.GetString()!] = new CatalogueEntry(price, currency, text);
            }
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("store: the catalogue " + path + " cannot be read (" + ex.GetType().Name + ")");
            return null;
        }
    }

    List<Purchase> ReadPurchases()
    {
        var path = _options.PurchasesFile;
        try
        {
            if (!File.Exists(path)) return new();
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Log.Warning("store: the purchases file " + path + " is too large to be one; it is not read");
                return new();
            }
            var list = JsonSerializer.Deserialize<List<Purchase>>(File.ReadAllBytes(path), s_json);
            return list?.Where(p => p != null && !string.IsNullOrEmpty(p.productId)).ToList() ?? new();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("store: the purchases file " + path + " cannot be read (" + ex.GetType().Name + "); the store starts empty");
            return new();
        }
    }

    void WritePurchases()
    {
        try
        {
            var folder = Path.GetDirectoryName(_options.PurchasesFile);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            SafeFile.WriteAllBytes(_options.PurchasesFile, JsonSerializer.SerializeToUtf8Bytes(_purchases, s_json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("store: the purchases file cannot be written (" + ex.GetType().Name + ")");
        }
    }

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    sealed record CatalogueEntry(decimal price, string currency, string priceText);

    sealed class Purchase
    {
        public string productId = "";
        public string orderId = "";
        public string token = "";
        public string payload = "";
        public long time;
        public bool confirmed;
    }

    sealed class Controller(DesktopPurchasingService store, List<StoreProduct> products) : IStoreController
    {
        public IReadOnlyList<StoreProduct> all => products;
        public StoreProduct? WithID(string id) => products.FirstOrDefault(p => p.id == id);
        public void InitiatePurchase(StoreProduct product, string? payload) => store.Buy(product, payload);
        public void ConfirmPendingPurchase(StoreProduct product) => store.Confirm(product);
    }
}
