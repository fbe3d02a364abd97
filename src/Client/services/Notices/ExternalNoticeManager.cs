using Engine.Logging;
using Engine.Net;
using LuaHost;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// Fetches a notice (an announcement with a time window) from a URL the scripts give and hands
/// its fields to the scripts. One callback slot for the whole process.
/// </summary>
public static class ExternalNoticeManager
{
    /// <summary>The callback of the last pull.</summary>
    public static LuaFunction? m_pullCb;

    /// <summary>
    /// GETs <paramref name="url"/>. A notice (status 0) reaches <paramref name="func"/> as
    /// status, language, title, content, start_time, end_time, sign; any other status alone.
    /// </summary>
    public static void Pull(string? url, LuaFunction? func)
    {
        m_pullCb = func;
        var request = WebRequest.Get(url ?? "");
        request.timeout = IAPCheckManager.RequestTimeoutSeconds;
        request.maxResponseBytes = 1 << 20;
        request.SendWebRequest().completed += _ => OnReply(request);
    }

    static void OnReply(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            // The body of an error reply is not read: it is no notice, whatever it looks like.
            Log.Warning("Pull Error:" + (request.error ?? request.result.ToString()) + " + \n + " + "HTTP " + request.responseCode + " ");
            return;
        }
        var text = request.text;
        if (text.Length == 0) return;
        Log.Info("response = " + text);
        var reply = ExternalNoticeJsonParse.CreateFromJSON(text);
        if (reply == null)
        {
            Log.Warning("ExternalNoticeManager: the reply is not a notice reply (" + request.data.Length + " bytes); the scripts are not called");
            return;
        }
        Log.Info("jsonParse.status = " + reply.status);
        if (reply.status == 0)
        {
            if (reply.data is not { } notice)
            {
                Log.Warning("ExternalNoticeManager: status 0 but the reply holds no notice; the scripts are not called");
                return;
            }
            Log.Info("jsonParse.msg = " + reply.msg);
            Log.Info("jsonParse.language = " + notice.language);
            Call(reply.status, notice.language, notice.title, notice.content, notice.start_time, notice.end_time, notice.sign);
        }
        else
        {
            Call(reply.status);
        }
    }

    static void Call(params object?[] args)
    {
        var callback = m_pullCb;
        if (callback == null) return;
        try
        {
            callback.Invoke(args);
        }
        catch (LuaException ex)
        {
            Log.Error("ExternalNoticeManager: the notice callback failed: " + ex.Message);
        }
    }
}
