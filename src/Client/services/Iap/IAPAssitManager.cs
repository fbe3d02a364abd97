/*
 * Works on the static store controller that IAPController.OnInitialized fills in; before that the
 * ready test is false, buying is refused, confirming does nothing and the product list is empty. A
 * purchase takes two steps here: buy installs the result handler and starts the purchase, and
 * confirmBuyProduct completes it later, when the scripts ask for it. Both work through the static
 * fields of IAPController, so they need no instance.
 */
using Engine.Logging;
using Engine.Platform.Purchasing;

/// <summary>Helpers over the store controller: the ready test, buying, confirming and the product list.</summary>
public static class IAPAssitManager
{
    public static bool isIAPEnable() => IAPController.m_Controller != null;

    /// <summary>Starts the purchase of <paramref name="id"/> with <paramref name="cb"/> as the result handler; false when it cannot start.</summary>
    public static bool buy(string id, string payload, string orderId, IAPController.IAPResultDelegate cb)
    {
        var controller = IAPController.m_Controller;
        var product = controller?.WithID(id ?? "");
        if (controller == null || product == null)
        {
            Log.Warning("IAPAssitManager.buy: " + (controller == null ? "the store is not ready" : "the store has no product " + id));
            return false;
        }
        // The handler goes into the single static slot before the store is asked, so the answer
        // finds it in place.
        IAPController.IAPResultCallBack = cb;
        controller.InitiatePurchase(product, payload);
        return true;
    }

    public static void confirmBuyProduct(string? id)
    {
        var controller = IAPController.m_Controller;
        if (controller == null)
        {
            Log.Info("IAP not ready!");
            return;
        }
        // An empty id means the product ProcessPurchase received last, which is null when none has
        // arrived.
        var product = string.IsNullOrEmpty(id) ? IAPController.m_currentProcessProduct : controller.WithID(id);
        Log.Info("confirmBuyProduct : " + (id ?? product?.id ?? ""));
        if (product == null)
        {
            Log.Warning("confirmBuyProduct: there is no such product; nothing is confirmed");
            return;
        }
        Log.Info("confirmBuyProduct availableToPurchase=" + product.availableToPurchase + " id=" + product.id);
        controller.ConfirmPendingPurchase(product);
        // Only the last processed product has its price logged, in hundredths with any further
        // digits cut off: 4.99 gives 499.
        if (ReferenceEquals(product, IAPController.m_currentProcessProduct))
            Log.Info("confirmBuyProduct " + product.isoCurrencyCode + " " + ((long)(product.localizedPrice * 100m)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static StoreProduct[] getProductsInfo()
    {
        var controller = IAPController.m_Controller;
        if (controller == null)
        {
            Log.Info("IAPAssitManager.getProductsInfo: the store is not ready");
            return Array.Empty<StoreProduct>();
        }
        return controller.all.ToArray();
    }
}
