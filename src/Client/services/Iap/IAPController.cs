/*
 * Listens to the store and passes its answers on through two static delegates, one for start-up
 * and one for purchases. The caller sets the product entries with SetAllProduct and then calls
 * init, which stores both delegates and starts the service; OnInitialized publishes the controller
 * that IAPAssitManager uses and sends the product text to the scripts. Purchases arrive in
 * ProcessPurchase or OnPurchaseFailed and go to the result delegate installed last, by init,
 * RestoreTransactions or IAPAssitManager.buy. The static state is shared between instances, while
 * the product entries, the service and the in-progress flag belong to one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Platform.Purchasing;

/// <summary>
/// The store listener: configures and starts the purchasing service, builds the
/// product-information string, receives purchase results and holds the process-wide purchase
/// state. It never completes a purchase by itself: every purchase stays pending in the store
/// until the scripts confirm it after the receipt check.
/// Receipts, purchase tokens and order ids are never logged.
/// </summary>
public class IAPController : IStoreListener
{
    /// <summary>
    /// On success data carries the purchase token and receipt the store's receipt text; a failure
    /// passes an empty orderid and data and a null receipt.
    /// </summary>
    public delegate void IAPResultDelegate(bool result, string id, string orderid, bool isRestoredOrder, string data, string? receipt);

    public delegate void IAPInitDelegate(bool result);

    public static IAPInitDelegate? IAPInitCallBack;
    public static IAPResultDelegate? IAPResultCallBack;
    public static IStoreController? m_Controller;
    /// <summary>
    /// The product of the latest ProcessPurchase call; confirmBuyProduct falls back to it when it
    /// gets no id.
    /// </summary>
    public static StoreProduct? m_currentProcessProduct;
    public static StoreProduct? m_currentProduct;
    public static string m_lastTransactionOrderID = "";
    public static string m_lastSubscritionTransactionID = "";
    /// <summary>
    /// The last non-empty product text; an empty result does not overwrite it.
    /// </summary>
    public static string IapItemsCache = "";

    public bool m_IsGooglePlayStoreSelected;
    public string m_LastTransactionID = "";
    /// <summary>
    /// Raised by PaymentManager.buyItem once a purchase has started and lowered here by either
    /// store answer; while it is up, buyItem refuses another purchase.
    /// </summary>
    public bool m_PurchaseInProgress;
    public string[] allProductsKey = Array.Empty<string>();

    IPurchasingService? m_service;

    /// <summary>Puts the process-wide purchase state back to its start (tests and an engine reset).</summary>
    public static void ResetStatics()
    {
        IAPInitCallBack = null;
        IAPResultCallBack = null;
        m_Controller = null;
        m_currentProcessProduct = null;
        m_currentProduct = null;
        m_lastTransactionOrderID = "";
        m_lastSubscritionTransactionID = "";
        IapItemsCache = "";
    }

    public void SetAllProduct(string[] allProducts) => allProductsKey = allProducts ?? Array.Empty<string>();

    public void init(IAPInitDelegate? initcb, IAPResultDelegate? cb)
    {
        IAPInitCallBack = initcb;
        IAPResultCallBack = cb;
        m_service = Purchasing.Service;
        m_IsGooglePlayStoreSelected = m_service.isGooglePlay;
        var products = new List<ProductDefinition>();
        foreach (var entry in allProductsKey)
        {
            // An entry is an id and a kind: "vip,1" becomes a subscription, "gem,0" a consumable,
            // as does any second field other than "1". Entries without a comma are skipped, which
            // covers the empty entry left by a trailing ";".
            var fields = (entry ?? "").Split(',');
            if (fields.Length < 2) continue;
            if (fields[1] == "1") products.Add(new ProductDefinition(fields[0], ProductType.Subscription));
            else
            {
                Log.Info("add Consumable product: " + fields[0]);
                products.Add(new ProductDefinition(fields[0], ProductType.Consumable));
            }
        }
        m_service.Initialize(this, products);
    }

    public void RestoreTransactions(Action<bool, string> onRestored, IAPResultDelegate restorePurchaseCB)
    {
        // Purchases that arrive from here on go to restorePurchaseCB, while onRestored is given to
        // the service to report on the restore request. The handler stays until another one is
        // installed.
        IAPResultCallBack = restorePurchaseCB;
        if (m_service == null)
        {
            onRestored(false, "not init iapcontroller");
            return;
        }
        m_service.RestoreTransactions(onRestored);
    }

    // ---- the purchasing service's answers ------------------------------------------------------

    public void OnInitialized(IStoreController controller)
    {
        // From here isIAPEnable is true, even if no product turns out to be available.
        m_Controller = controller;
        var intro = m_service?.GetIntroductoryPriceDictionary();
        Log.Info("Available items:");
        var info = new StringBuilder();
        bool anyOffered = false;
        foreach (var product in controller.all)
        {
            if (!product.availableToPurchase) continue;
            info.Append(product.id).Append('-').Append(product.isoCurrencyCode).Append('-')
                .Append(product.localizedPriceString).Append('-')
                .Append(product.localizedPrice.ToString(CultureInfo.CurrentCulture));
            string introPrice = "";
            bool during = false;
            if (product.hasReceipt)
            {
                Log.Info("the product " + product.id + " has a receipt");
                // Only a receipt that passes the check is used for GetSubscriptionInfo. With
                // several such subscriptions, the last one in the loop leaves its transaction id
                // in the static field.
                if (product.type == ProductType.Subscription && checkIfProductIsAvailableForSubscriptionManager(product.receipt))
                {
                    m_lastSubscritionTransactionID = product.transactionID ?? "";
                    string? introJson = intro != null && intro.TryGetValue(product.storeSpecificId, out var j) ? j : null;
                    // Without subscription info the product counts as not subscribed and expired,
                    // with no introductory price.
                    var sub = m_service?.GetSubscriptionInfo(product, introJson) ?? new SubscriptionInfo("False", "True", "");
                    Log.Info("subscription " + product.id + ": subscribed " + sub.isSubscribed + ", expired " + sub.isExpired);
                    introPrice = sub.introductoryPrice ?? "";
                    during = sub.isSubscribed == "True" && sub.isExpired == "False";
                }
            }
            // A product reads as id, currency, price text, price number, state and introductory
            // price, joined by "-" and closed by "|", such as "gem-USD-$0.99-0.99-expired-|". The
            // price number follows the current culture, so its decimal sign can differ.
            info.Append(during ? "-during" : "-expired").Append('-').Append(introPrice).Append('|');
            anyOffered = true;
        }
        var text = info.ToString();
        var initCallBack = IAPInitCallBack;
        // Without an init delegate the text is neither cached nor sent to the scripts.
        if (initCallBack == null) return;
        // The delegate runs before the scripts are told, so when a product is offered
        // PaymentManager has already set IsInitPayment by the time setProductsInfo is called.
        initCallBack(anyOffered);
        if (text.Length > 0) IapItemsCache = text;
        if (IapScripts.Running) IapScripts.Call("setProductsInfo", text);
        else Log.Warning("lua machine is not ready!");
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, null);

    /// <summary>
    /// A failure is only logged: the init delegate is not called and m_Controller is left as it
    /// was.
    /// </summary>
    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        Log.Info("Billing failed to initialize!" + (string.IsNullOrEmpty(message) ? "" : " " + message));
        switch (reason)
        {
            case InitializationFailureReason.PurchasingUnavailable: Log.Info("Billing disabled!"); break;
            case InitializationFailureReason.NoProductsAvailable: Log.Info("No products available for purchase!"); break;
            case InitializationFailureReason.AppNotKnown: Log.Warning("Is your App correctly uploaded on the relevant publisher console?"); break;
        }
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        Log.Info("Purchase OK: " + product.id);
        // Stored before the handler runs, so a confirmation with an empty id made from inside it
        // finds this product.
        m_currentProcessProduct = product;
        m_currentProduct = product;
        m_LastTransactionID = product.transactionID ?? "";
        m_lastTransactionOrderID = m_LastTransactionID;
        var callBack = IAPResultCallBack;
        if (callBack != null)
        {
            // A receipt that does not read leaves the order id and the token empty; the scripts
            // still get the answer (and the receipt text for the server to judge).
            var receipt = Receipt.CreateFromJSON(product.receipt);
            // The receipt is JSON text nested in layers: its Payload is a text whose json field is
            // again the text of the purchase. A layer that does not read gives null, which passes
            // down to purchase.
            var payload = PayloadAndroid.CreateFromJSON(receipt?.Payload);
            var purchase = PayloadJson.CreateFromJSON(payload?.json);
            if (purchase == null) Log.Warning("Purchase " + product.id + ": the receipt does not read as a store purchase; its order id and token are empty");
            var orderId = purchase?.orderId ?? "";
            Log.Info("orderId:" + (orderId.Length == 0 ? "(none)" : "(" + orderId.Length + " characters)"));
            // Lowered before the handler runs, so a buyItem made from inside it is not refused as
            // a second purchase.
            m_PurchaseInProgress = false;
            callBack(true, product.id, orderId, product.isRestored, purchase?.purchaseToken ?? "", product.receipt ?? "");
        }
        m_PurchaseInProgress = false;
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Info("Purchase failed: " + product.id + ", " + reason);
        m_PurchaseInProgress = false;
        // A failure is passed on as not restored, so the handler of buyItem reports it as
        // buyError.
        IAPResultCallBack?.Invoke(false, product.id, "", false, "", null);
    }

    /// <summary>
    /// Whether a subscription's receipt can be read by the subscription manager: a Google Play
    /// receipt must carry the free-trial facts in its developer payload; Apple and Amazon pass.
    /// </summary>
    public static bool checkIfProductIsAvailableForSubscriptionManager(string? receipt)
    {
        try
        {
            using var doc = JsonDocument.Parse(receipt ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Store", out var store) || !root.TryGetProperty("Payload", out var payload))
            {
                Log.Info("The product receipt does not contain enough information");
                return false;
            }
            if (payload.ValueKind != JsonValueKind.String)
            {
                Log.Info("The product receipt has no payload");
                return false;
            }
            // A Store that is not a string turns into null and ends in the default case, like a
            // store that is not listed.
            switch (store.ValueKind == JsonValueKind.String ? store.GetString() : null)
            {
                case "GooglePlay":
                {
                    using var payloadDoc = JsonDocument.Parse(payload.GetString()!);
                    if (payloadDoc.RootElement.ValueKind != JsonValueKind.Object || !payloadDoc.RootElement.TryGetProperty("json", out var json) || json.ValueKind != JsonValueKind.String)
                    {
                        Log.Info("The product receipt does not contain enough information, the 'json' field is missing");
                        return false;
                    }
                    using var jsonDoc = JsonDocument.Parse(json.GetString()!);
                    if (jsonDoc.RootElement.ValueKind != JsonValueKind.Object || !jsonDoc.RootElement.TryGetProperty("developerPayload", out var dev) || dev.ValueKind != JsonValueKind.String)
                    {
                        Log.Info("The product receipt does not contain enough information, the 'developerPayload' field is missing");
                        return false;
                    }
                    // developerPayload is itself JSON text, the fourth layer parsed here. Only the
                    // presence of the two keys counts, so a payload with both set to false still
                    // passes.
                    using var devDoc = JsonDocument.Parse(dev.GetString()!);
                    if (devDoc.RootElement.ValueKind != JsonValueKind.Object
                        || !devDoc.RootElement.TryGetProperty("is_free_trial", out _)
                        || !devDoc.RootElement.TryGetProperty("has_introductory_price_trial", out _))
                    {
                        Log.Info("The product receipt does not contain enough information, the product is not purchased using 1.19 or later");
                        return false;
                    }
                    return true;
                }
                case "AppleAppStore":
                case "AmazonApps":
                case "MacAppStore":
                    return true;
                default:
                    return false;
            }
        }
        catch (JsonException)
        {
            Log.Info("The product receipt does not read as JSON");
            return false;
        }
    }
}
