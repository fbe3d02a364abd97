namespace Engine.Platform.Purchasing;

/// <summary>
/// A purchasing service the test drives: it records what the game asks and answers only when
/// told to, synchronously, on the calling thread.
/// </summary>
public sealed class ScriptedPurchasingService : IPurchasingService
{
    readonly Dictionary<string, StoreProduct> _offered = new(StringComparer.Ordinal);
    ScriptedController? _controller;

    public bool isGooglePlay { get; set; } = true;

    public IStoreListener? Listener { get; private set; }

    /// <summary>The products of the last initialisation, as the game defined them.</summary>
    public IReadOnlyList<ProductDefinition> Defined { get; private set; } = Array.Empty<ProductDefinition>();

    /// <summary>Product ids and payloads of the purchases started, in order.</summary>
    public List<(string id, string? payload)> Started { get; } = new();

    /// <summary>Product ids confirmed, in order.</summary>
    public List<string> Confirmed { get; } = new();

    /// <summary>The answer to a restore; called after the restored products have been processed.</summary>
    public (bool ok, string message) RestoreAnswer { get; set; } = (true, "");

    /// <summary>Products a restore hands to the listener as restored.</summary>
    public List<StoreProduct> Restorable { get; } = new();

    public Dictionary<string, string>? IntroductoryPrices { get; set; }

    public Func<StoreProduct, string?, SubscriptionInfo> Subscription { get; set; } = (_, _) => new SubscriptionInfo("True", "False", "");

    /// <summary>Offers a product; it appears in the controller of the next <see cref="CompleteInitialization"/>.</summary>
    public StoreProduct Offer(string id, ProductType type, decimal price = 0.99m, string currency = "USD", string? priceText = null)
    {
        var product = new StoreProduct(id, type)
        {
            availableToPurchase = true,
            localizedPrice = price,
            isoCurrencyCode = currency,
            localizedPriceString = priceText ?? "$" + price.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        _offered[id] = product;
        return product;
    }

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        Listener = listener;
        Defined = products.ToList();
    }

    /// <summary>Answers the initialisation: every defined product, offered or not, is in the store.</summary>
    public IStoreController CompleteInitialization()
    {
        var list = Defined.Select(d => _offered.TryGetValue(d.id, out var p) ? p : new StoreProduct(d.id, d.type)).ToList();
        _controller = new ScriptedController(this, list);
        Listener?.OnInitialized(_controller);
        return _controller;
    }

    public void FailInitialization(InitializationFailureReason reason, string? message = null)
    {
        if (message == null) Listener?.OnInitializeFailed(reason);
        else Listener?.OnInitializeFailed(reason, message);
    }

    /// <summary>Delivers a successful purchase of <paramref name="product"/> with this receipt.</summary>
    public PurchaseProcessingResult? Succeed(StoreProduct product, string? receipt, string transactionId = "GPA.1", bool restored = false)
    {
        product.receipt = receipt;
        product.transactionID = transactionId;
        product.isRestored = restored;
        return Listener?.ProcessPurchase(product);
    }

    public void Fail(StoreProduct product, PurchaseFailureReason reason = PurchaseFailureReason.UserCancelled)
        => Listener?.OnPurchaseFailed(product, reason);

    public void RestoreTransactions(Action<bool, string> done)
    {
        foreach (var p in Restorable)
        {
            p.isRestored = true;
            Listener?.ProcessPurchase(p);
        }
        done(RestoreAnswer.ok, RestoreAnswer.message);
    }

    public IReadOnlyDictionary<string, string>? GetIntroductoryPriceDictionary() => IntroductoryPrices;

    public SubscriptionInfo GetSubscriptionInfo(StoreProduct product, string? introJson) => Subscription(product, introJson);

    sealed class ScriptedController(ScriptedPurchasingService store, List<StoreProduct> products) : IStoreController
    {
        public IReadOnlyList<StoreProduct> all => products;
        public StoreProduct? WithID(string id) => products.FirstOrDefault(p => p.id == id);
        public void InitiatePurchase(StoreProduct product, string? payload) => store.Started.Add((product.id, payload));
        public void ConfirmPendingPurchase(StoreProduct product) => store.Confirmed.Add(product.id);
    }
}
