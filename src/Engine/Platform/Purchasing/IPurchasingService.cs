namespace Engine.Platform.Purchasing;

/// <summary>Receives the store's answers, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The initialised store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> all { get; }
    StoreProduct? WithID(string id);
    /// <summary>Starts a purchase; the answer reaches the listener later, on the main thread.</summary>
    void InitiatePurchase(StoreProduct product, string? payload);
    /// <summary>Finishes a purchase the listener left pending; it then no longer comes back at init.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>
/// The store's purchasing service: initialised once with the listener and the products the game
/// sells. Pending purchases of an earlier run reach the listener's <see cref="IStoreListener.ProcessPurchase"/>
/// after initialisation.
/// </summary>
public interface IPurchasingService
{
    /// <summary>Whether this store is the Google Play store (its restore is the one the game uses).</summary>
    bool isGooglePlay { get; }

    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);

    /// <summary>Asks the store to restore earlier purchases; they reach the listener as restored, then <paramref name="done"/> is called once.</summary>
    void RestoreTransactions(Action<bool, string> done);

    /// <summary>Store-specific id to introductory-price JSON; null when the store has none.</summary>
    IReadOnlyDictionary<string, string>? GetIntroductoryPriceDictionary();

    /// <summary>A subscription's states from its product and introductory-price JSON.</summary>
    SubscriptionInfo GetSubscriptionInfo(StoreProduct product, string? introJson);
}
