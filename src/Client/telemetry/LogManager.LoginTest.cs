using System.Text;
using AppCore;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;

namespace ScriptApi;

public partial class LogManager
{
    /// <summary>
    /// Where the login test keeps the test server's token. It is a key of its own: the player's
    /// real account token under "pw" must never be replaced by a test account's.
    /// </summary>
    public const string LoginTestTokenPreference = "logintest_pw";
    public const string LoginPath = "/login/visitor";
    public const string LoginTestBody =
        "{\"Qzid\":\"1005\",\"Client\":{\"Imei\":\"\",\"AndroidId\":\"\",\"Qzid\":\"1000\"},\"Game\":{\"game_cd\":\"qdv\",\"Channel\":\"ios\"}}";

    static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(2 * GameManager.RequestTimeout) };

    /// <summary>
    /// Logs in to the developer test server and keeps its token. Only a developer or tester build
    /// does this: the test server speaks plain HTTP and its account is no player's.
    /// </summary>
    public void SendLoginTestRequest()
    {
        if (!DevelopModeController.isDevelopMode() && !DevelopModeController.isTester())
        {
            Log.Warning("SendLoginTestRequest: only a developer or tester build logs in to the test server");
            return;
        }
        var url = TelemetrySettings.Current.LoginTestServer + LoginPath;
        Log.Info("datas = " + LoginTestBody);
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(LoginTestBody, Encoding.UTF8, "application/json"),
        };
        request.Content.Headers.ContentType!.CharSet = "utf-8";
        request.Headers.TryAddWithoutValidation("Authorization", GetAuthoriztion());
        _ = SendAsync(request);
    }

    async Task SendAsync(HttpRequestMessage request)
    {
        string? text = null;
        Exception? error = null;
        try
        {
            using (request)
            using (var response = await s_http.SendAsync(request).ConfigureAwait(false))
            {
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = new HttpRequestException("HTTP " + (int)response.StatusCode);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            error = ex;
        }
        MainThread.Post(() => OnLoginTestAnswer(text, error));
    }

    /// <summary>The answer of the login test, on the main thread; a failed or unreadable answer changes nothing.</summary>
    internal void OnLoginTestAnswer(string? text, Exception? error)
    {
        if (text == null && error == null)
        {
            event_value = "";
            return;
        }
        if (error != null)
        {
            Log.Warning("Login Error:" + error.Message + " + \n + " + error.StackTrace + " ");
            event_value = "";
            return;
        }
        event_value = "";
        var reply = LoginJsonParse.CreateFromJSON(text);
        if (reply == null)
        {
            Log.Warning("SendLoginTestRequest: the test server's reply is not a login reply (" + (text?.Length ?? 0) + " characters); nothing is kept");
            return;
        }
        Log.Info("loginJsonParse.code = " + reply.code);
        Log.Info("loginJsonParse.qz_account = " + (reply.qz_account != 0 ? "set" : "none"));
        if (reply.qz_token.Length == 0)
        {
            Log.Warning("SendLoginTestRequest: the reply carries no token; the kept one stays");
            return;
        }
        Prefs.SetString(LoginTestTokenPreference, reply.qz_token);
        Log.Info("SendLoginTestRequest: a token of " + reply.qz_token.Length + " characters is kept under " + LoginTestTokenPreference);
    }

    /// <summary>The request signature: MD5 of the shared secret and the current Unix seconds, in lowercase hex.</summary>
    public static string GetAuthoriztion() => RequestSignature.Current();
}
