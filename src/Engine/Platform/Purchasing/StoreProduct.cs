namespace Engine.Platform.Purchasing;

public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>A product the game asks the store for, by id and type.</summary>
public sealed record ProductDefinition(string id, ProductType type);

/// <summary>
/// One product as the store knows it. The receipt, when present, is a JSON object with "Store",
/// "TransactionID" and "Payload"; for the Google Play store the payload is a JSON object with
/// "json" (the purchase as JSON text) and "signature".
/// </summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, ProductType type)
    {
        this.id = id;
        storeSpecificId = id;
        this.type = type;
    }

    public string id { get; }
    public string storeSpecificId { get; set; }
    public ProductType type { get; }
    public bool availableToPurchase { get; set; }
    public string isoCurrencyCode { get; set; } = "";
    public string localizedPriceString { get; set; } = "";
    public decimal localizedPrice { get; set; }
    public string? receipt { get; set; }
    public bool hasReceipt => !string.IsNullOrEmpty(receipt);
    public string? transactionID { get; set; }
    /// <summary>Whether the store restored this purchase rather than the player making it now.</summary>
    public bool isRestored { get; set; }
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    UserCancelled,
    PurchasingUnavailable,
    ProductUnavailable,
    ExistingPurchasePending,
    PaymentDeclined,
    Unknown,
}

/// <summary>What the listener answers for a processed purchase: done, or left pending until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>A subscription's states as the store reports them: the texts "True" and "False".</summary>
public sealed record SubscriptionInfo(string isSubscribed, string isExpired, string introductoryPrice);
