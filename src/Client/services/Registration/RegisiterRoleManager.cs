using System.Text;
using AppCore;
using Engine.Logging;
using Engine.Net;
using Engine.Prefs;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Registers a visitor (guest) account with the login service and hands the account token to
/// the scripts. One callback slot for the whole process: a second registration before the first
/// reply makes both replies go to the second function.
/// </summary>
public static class RegisiterRoleManager
{
    public const string Path = "/login/visitor";

    /// <summary>Where the token of the last successful registration is kept.</summary>
    public const string TokenPreference = "pw";

    /// <summary>The body, compact, keys in the order the login service reads them.</summary>
    public const string Body =
        "{\"Qzid\":\"0\",\"Client\":{\"Imei\":\"\",\"AndroidId\":\"\",\"Qzid\":\"0\"},\"Game\":{\"game_cd\":\"qdv\",\"Channel\":\"ios\"}}";

    /// <summary>The callback of the last registration.</summary>
    public static LuaFunction? m_regisiterCb;

    public static void Regisiter(LuaFunction? func)
    {
        m_regisiterCb = func;
        var url = RegistrationUrl(AppConst.SocketAddress, OperatorServiceSettings.Current);
        Log.Info("regisiter url = " + url);
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(Body), "application/json; charset=utf-8");
        request.SetRequestHeader("Authorization", GetAuthoriztion());
        request.timeout = IAPCheckManager.RequestTimeoutSeconds;
        request.maxResponseBytes = 1 << 20;
        Log.Info("datas = " + Body);
        request.SendWebRequest().completed += _ => OnReply(request);
    }

    static string GetAuthoriztion() => RequestSignature.Current();

    /// <summary>
    /// The registration address: plain HTTP on the plain port for the developer network and the
    /// test servers, HTTPS on the secure port for every other host.
    /// </summary>
    public static string RegistrationUrl(string? address, OperatorServiceSettings settings)
    {
        address ??= "";
        var plain = IsPlainTransport(address, settings.PlainTransportHosts);
        return (plain ? "http://" : "https://") + address + ":" + (plain ? settings.RegistrationPlainPort : settings.RegistrationSecurePort) + Path;
    }

    /// <summary>
    /// Whether <paramref name="host"/> is one of the plain-transport hosts. A fragment ending in
    /// "." is a network prefix and matches at the start of the host; any other fragment must be
    /// the whole host. A fragment found elsewhere in a name (a public host that happens to
    /// contain "192.168." or a test server's address) does not downgrade the transport.
    /// </summary>
    public static bool IsPlainTransport(string host, IReadOnlyList<string> fragments)
    {
        foreach (var fragment in fragments)
        {
            if (fragment.Length == 0) continue;
            var match = fragment.EndsWith('.')
                ? host.StartsWith(fragment, StringComparison.OrdinalIgnoreCase)
                : host.Equals(fragment, StringComparison.OrdinalIgnoreCase);
            if (match) return true;
        }
        return false;
    }

    static void OnReply(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            // An error reply may still carry a login-shaped body (often with an empty token); it is not read.
            Log.Warning("Login Error:" + (request.error ?? request.result.ToString()) + " + \n + " + "HTTP " + request.responseCode + " ");
            return;
        }
        var reply = LoginJsonParse.CreateFromJSON(request.text);
        if (reply == null)
        {
            Log.Warning("RegisiterRoleManager: the reply is not a login reply (" + request.data.Length + " bytes); nothing is kept");
            return;
        }
        Log.Info("loginJsonParse.code = " + reply.code);
        // Account numbers are ids: only whether one came is logged.
        Log.Info("loginJsonParse.qz_account = " + (reply.qz_account != 0 ? "set" : "none"));
        if (reply.qz_token.Length == 0)
        {
            Log.Warning("RegisiterRoleManager: the reply carries no token; the kept one stays and the scripts are not called");
            return;
        }
        Prefs.SetString(TokenPreference, reply.qz_token);
        var callback = m_regisiterCb;
        if (callback == null) return;
        try
        {
            callback.Call(reply.qz_token);
        }
        catch (LuaException ex)
        {
            Log.Error("RegisiterRoleManager: the registration callback failed: " + ex.Message);
        }
    }
}
