/*
 * Starts the store for the scripts and routes purchase answers to script functions. initIAP comes
 * first: it creates the controller and installs the leftover handler; buyItem and
 * RestoreTransactions then put their own handler in the same static slot, so the one installed
 * last gets the answers. Successful purchases go to the scripts for the server check, and the
 * scripts finish them with confirmBuyProduct.
 */
using Engine.Logging;

/// <summary>
/// Glue between the scripts' purchase facade and the store listener: it owns the listener and
/// turns the store's answers into calls of "iap.IAPManager". Only one purchase runs at a time:
/// a second buy while one runs is refused, so its answer cannot be taken by the wrong handler.
/// </summary>
public class PaymentManager
{
    public bool IsInitPayment;
    public IAPController? _controller;

    // Purchases left over from an earlier run arrive while this is the result handler.
    static IAPController.IAPResultDelegate? s_leftoverHandler;

    public void initIAP(string allProducts)
    {
        IsInitPayment = false;
        _controller = new IAPController();
        // The list is split by ";" here and each entry by "," in init: "vip,1;gem,0" gives two
        // products.
        _controller.SetAllProduct((allProducts ?? "").Split(';'));
        s_leftoverHandler ??= OnLeftoverPurchase;
        _controller.init(OnInit, s_leftoverHandler);
    }

    void OnInit(bool result)
    {
        // False means that no product is available to buy; IsInitPayment then stays false.
        if (!result) return;
        getProductsInfo();
        IsInitPayment = true;
    }

    static void OnLeftoverPurchase(bool result, string id, string orderid, bool isRestoredOrder, string data, string? receipt)
    {
        // Only successes are passed on, with the purchase token in data and without the receipt.
        if (!result) return;
        IapScripts.Call("addProcessingProduct", id, orderid, data);
    }

    public void buyItem(int cfgId, string productId, string payLoad, string orderId)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "NR IAP BUY ITEM: {0}, {1}, {2}, {3}",
            cfgId, productId, string.IsNullOrEmpty(payLoad) ? "" : "(payload)", string.IsNullOrEmpty(orderId) ? "" : "(order)"));
        // Refused only when there is no store controller and this manager has not finished its
        // start either; the scripts get no call in this case.
        if (!IAPAssitManager.isIAPEnable() && !IsInitPayment)
        {
            Log.Warning("PaymentManager.buyItem: the store is not ready; nothing is bought");
            return;
        }
        if (_controller is { m_PurchaseInProgress: true })
        {
            Log.Warning("PaymentManager.buyItem: a purchase is already running; " + productId + " is refused");
            IapScripts.Call("buyError", productId);
            return;
        }
        // Captures cfgId, which the store's answer does not carry, for serverCheck; a restored
        // purchase goes to checkServerOnRestore without it. A failure names the productId that was
        // asked for, not the id in the answer.
        void OnResult(bool result, string id, string orderid, bool isRestoredOrder, string data, string? receipt)
        {
            if (result)
            {
                Log.Info("send result to server: " + result + ", " + id + ", " + (orderid.Length == 0 ? "(no order)" : "(order)") + ", " + isRestoredOrder);
                if (!IapScripts.HostExists) return;
                if (isRestoredOrder) IapScripts.Call("checkServerOnRestore", true, id, orderid, data, receipt);
                else IapScripts.Call("serverCheck", true, cfgId, id, orderid, data, receipt);
            }
            else
            {
                if (!IapScripts.HostExists) return;
                IapScripts.Call(isRestoredOrder ? "restoreError" : "buyError", productId);
            }
        }
        // The flag goes up only for a purchase that has started. When buy returns false the store
        // was never asked and will not answer, so buyError is called here.
        if (IAPAssitManager.buy(productId, payLoad, orderId, OnResult))
        {
            if (_controller != null) _controller.m_PurchaseInProgress = true;
        }
        else if (IapScripts.HostExists) IapScripts.Call("buyError", productId);
    }

    public void confirmBuyProduct(string? product_id) => IAPAssitManager.confirmBuyProduct(product_id);

    public void RestoreTransactions(Action<bool, string> onRestored)
    {
        if (_controller == null)
        {
            onRestored(false, "not init iapcontroller");
            return;
        }
        _controller.RestoreTransactions(onRestored, OnRestoreResult);
    }

    static void OnRestoreResult(bool result, string id, string orderid, bool isRestoredOrder, string data, string? receipt)
    {
        Log.Info("On RestoreTransactions callback: " + result + ", " + id + ", " + (orderid.Length == 0 ? "(no order)" : "(order)") + ", " + isRestoredOrder);
        // While this handler is installed, a purchase not marked as restored is only logged and
        // leads to no script call.
        if (!isRestoredOrder) return;
        if (result)
        {
            Log.Info("send restore result to server: " + result + ", " + id + ", " + (orderid.Length == 0 ? "(no order)" : "(order)") + ", " + isRestoredOrder);
            if (IapScripts.HostExists) IapScripts.Call("checkServerOnRestore", true, id, orderid, data, receipt);
        }
        else if (IapScripts.HostExists) IapScripts.Call("restoreError", id);
    }

    public Engine.Platform.Purchasing.StoreProduct[] getProductsInfo() => IAPAssitManager.getProductsInfo();
}
