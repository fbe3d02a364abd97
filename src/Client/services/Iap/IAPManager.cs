/*
 * Forwards the scripts' calls to the PaymentManager that init creates. Until then buying and
 * confirming do nothing and a restore is answered with false. The ready test and the cached
 * product text read static state instead and do not go through the manager.
 */
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// The scripts' purchase facade. Reached through the binding layer's reflection module
/// (reflection.callStatic("ScriptApi.IAPManager", "init", ...)), not a generated binding.
/// </summary>
public static class IAPManager
{
    public static PaymentManager? pm;

    public static void init(string allProducts)
    {
        pm = new PaymentManager();
        pm.initIAP(allProducts);
    }

    public static void buyItem(int cfgId, string productId, string payLoad, string orderId) => pm?.buyItem(cfgId, productId, payLoad, orderId);

    public static void confirmBuyProduct(string? product_id) => pm?.confirmBuyProduct(product_id);

    public static void RestoreTransactions(LuaFunction? restoreCallback)
    {
        // The callback is let go before it is called, so it runs at most once and a second answer
        // is only logged. A Lua error is caught here and does not reach whoever reports the
        // restore.
        var held = restoreCallback;
        void Once(bool restoreRes, string restoreMsg)
        {
            Log.Info("IAPManager RestoreTransactions Callback: " + restoreRes + ", " + restoreMsg);
            var callback = held;
            held = null;
            if (callback == null) return;
            try { callback.Call(restoreRes, restoreMsg); }
            catch (LuaException ex) { Log.Error("IAPManager RestoreTransactions: the callback failed: " + ex.Message); }
        }
        if (pm == null)
        {
            Once(false, "no init paymentmanager");
            return;
        }
        pm.RestoreTransactions(Once);
    }

    public static bool isIapEnable() => IAPAssitManager.isIAPEnable();

    public static string IapItemsCache() => IAPController.IapItemsCache;
}
