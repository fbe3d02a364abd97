using System.Collections;
using Engine.Logging;
using Engine.Net;
using ScriptApi;

namespace AppCore;

// The moderation check of texts players write. It lives here because it needs a host for its
// step routines; it shares no state with the rest of the game manager.
public partial class GameManager
{
    public const string ChatCheckPath = "/game/chat/response";
    public const string MailCheckPath = "/game/mail/response";
    public const string GuildCheckPath = "/game/sociaty/response";
    public const string RoleNameCheckPath = "/game/role/response";

    /// <summary>The moderation service's endpoint of each kind of text; the host is a setting.</summary>
    public static string chatCheckUrl => "https://" + OperatorServiceSettings.Current.ModerationHost + ChatCheckPath;
    public static string mailCheckUrl => "https://" + OperatorServiceSettings.Current.ModerationHost + MailCheckPath;
    public static string guildCheckUrl => "https://" + OperatorServiceSettings.Current.ModerationHost + GuildCheckPath;
    public static string roleNameCheckUrl => "https://" + OperatorServiceSettings.Current.ModerationHost + RoleNameCheckPath;

    /// <summary>Kind (1 chat, 2 mail, 3 guild, 4 role name) to endpoint; empty until the first check.</summary>
    public readonly Dictionary<int, string> kvCheckUrlMap = new();

    /// <summary>
    /// Sends <paramref name="form"/> to the moderation endpoint of kind <paramref name="type"/>
    /// and hands a successful reply's text to the scripts' "chatContentCheck". An unknown kind is
    /// logged and nothing is sent; checks run independently and answer in the order they finish.
    /// </summary>
    public void KvHttpContentCheck(WebForm? form, int type)
    {
        if (kvCheckUrlMap.Count == 0)
        {
            kvCheckUrlMap[1] = chatCheckUrl;
            kvCheckUrlMap[2] = mailCheckUrl;
            kvCheckUrlMap[3] = guildCheckUrl;
            kvCheckUrlMap[4] = roleNameCheckUrl;
        }
        if (!kvCheckUrlMap.TryGetValue(type, out var url))
        {
            Log.Warning("KvHttpContentCheck: there is no moderation check of kind " + type + "; nothing is sent");
            return;
        }
        StartCoroutine(StartContentCheck(form ?? new WebForm(), url));
    }

    IEnumerator StartContentCheck(WebForm form, string url)
    {
        using var request = WebRequest.Post(url, form.data, WebForm.ContentType);
        request.timeout = IAPCheckManager.RequestTimeoutSeconds;
        request.maxResponseBytes = 1 << 20;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            // An error body is no verdict: the scripts only ever see the service's answers.
            Log.Warning("KvHttpContentCheck: the check at " + url + " failed (" + (request.error ?? request.result.ToString())
                + ", HTTP " + request.responseCode + "); the scripts are not called");
            yield break;
        }
        var text = request.text;
        if (text.Length == 0) yield break;
        Log.Info("Check Respon :" + text);
        ModerationScripts.ChatContentCheck(text);
    }
}
