using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using AppCore;
using Engine.Logging;
using Engine.Net;
using Engine.Prefs;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Sends a store receipt to the game server for verification and hands the server's error number
/// to the scripts. One callback slot for the whole process: a second check before the first reply
/// makes both replies go to the second function.
/// </summary>
public static class IAPCheckManager
{
    /// <summary>Path of the check on the game server.</summary>
    public const string Path = "/client_check_payment/google";

    /// <summary>Whole seconds a check may take before it counts as unanswered.</summary>
    public static int RequestTimeoutSeconds = 10;

    /// <summary>The callback of the last check.</summary>
    public static LuaFunction? m_checkCb;

    /// <summary>
    /// Checks a receipt. <paramref name="func"/> gets the server's "err_no" once the server has
    /// answered with a success status and a reply that names it; anything else leaves the purchase
    /// pending and the scripts unanswered.
    /// </summary>
    public static void Check(string orderId, string storeId, string thirdReceipt, string receiptData, LuaFunction? func)
    {
        m_checkCb = func;
        var url = CheckUrl(AppConst.SocketAddress);
        Log.Info("IAPCheckManager check url = " + url);
        var body = Body(orderId, storeId, thirdReceipt, receiptData);
        // The body carries the receipt and the purchase token: only its size is logged.
        Log.Info("datas = (" + body.Length + " bytes, receipt not logged)");
        var request = WebRequest.Post(url, body, "application/json; charset=utf-8");
        request.timeout = RequestTimeoutSeconds;
        request.maxResponseBytes = 1 << 20;
        var operation = request.SendWebRequest();
        operation.completed += _ => OnReply(request);
    }

    /// <summary>
    /// The check's address. Servers are reached by HTTPS when their address names a ".com"
    /// domain anywhere and by plain HTTP otherwise (a bare network address); the servers rely on
    /// that rule, so it stays as it is.
    /// </summary>
    public static string CheckUrl(string? address)
    {
        address ??= "";
        var scheme = address.Contains(".com", StringComparison.Ordinal) ? "https://" : "http://";
        return scheme + address + ":" + AppConst.IAPCheckPort + Path;
    }

    /// <summary>
    /// The request body, compact, keys in the order the server reads them. The order fields after
    /// "store_id" are placeholders every request carries unchanged; the server expects them.
    /// </summary>
    public static byte[] Body(string? orderId, string? storeId, string? thirdReceipt, string? receiptData)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("order_id", orderId ?? "");
            json.WriteBoolean("order_create", false);
            json.WriteString("third_receipt", thirdReceipt ?? "");
            json.WriteString("receipt_data", receiptData ?? "");
            json.WriteStartObject("order_base");
            json.WriteString("account", Prefs.GetString("accountid", ""));
            json.WriteString("uid", Prefs.GetString("uid", ""));
            json.WriteNumber("sid", Prefs.GetInt("sid", 0));
            json.WriteString("package", "com.idle.game.marrowfen");
            json.WriteString("pay_type", "inapp");
            json.WriteString("store_id", storeId ?? "");
            json.WriteString("desc", "iap test");
            json.WriteString("currency", "CNY");
            json.WriteString("pay_price", "888");
            json.WriteString("device_id", "a123456789");
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void OnReply(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            Log.Warning("Login Error:" + (request.error ?? request.result.ToString()) + " + \n + " + "HTTP " + request.responseCode + " ");
            return;
        }
        if (request.responseCode < 200 || request.responseCode > 299)
        {
            Log.Warning("IAPCheckManager: the server answered HTTP " + request.responseCode + "; the purchase stays pending");
            return;
        }
        var reply = IAPCheckJsonParse.CreateFromJSON(request.text);
        if (reply == null)
        {
            Log.Error("");
            Log.Warning("IAPCheckManager: the reply is not a check reply (" + request.data.Length + " bytes); the purchase stays pending");
            return;
        }
        Log.Info("IAPCheckJsonParse.req_id = " + reply.req_id);
        Log.Info("IAPCheckJsonParse.err_no = " + reply.err_no.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("IAPCheckJsonParse.code = " + reply.code);
        if (!reply.has_err_no)
        {
            Log.Warning("IAPCheckManager: the reply names no err_no; the purchase stays pending");
            return;
        }
        var callback = m_checkCb;
        if (callback == null) return;
        try
        {
            callback.Call(reply.err_no);
        }
        catch (LuaException ex)
        {
            Log.Error("IAPCheckManager: the check callback failed: " + ex.Message);
        }
    }
}
