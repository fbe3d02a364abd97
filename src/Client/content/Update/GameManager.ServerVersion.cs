using System.Collections;
using Engine.Logging;
using Engine.Routines;
using LuaHost;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// The server version match (the game server the version service announces against the server
/// version the local content was built for), the server notice request, and the scripts' report
/// that the game server was reached.
/// </summary>
public partial class GameManager
{
    public const string ServerNotifyFunction = "serverNotify";

    /// <summary>Set when the scripts report that the game server was reached.</summary>
    public bool alreadyConnectedToServer;

    /// <summary>
    /// The version match: on a mismatch the maintenance dialog, otherwise the hand-over to the
    /// scripts' content start. Only a definite mismatch stops the start: without a version reply,
    /// or with a version text that is not a version, the start goes on (logged), since the game
    /// server still checks the client when it logs in.
    /// </summary>
    public IEnumerator CheckServerVersion()
    {
        yield return new WaitForEndOfFrame();
        LaunchScreenPaths.SetText(m_txtProgress, getLang("ui_tyxx_tips1835"));
        var localText = LocalServerVersion();
        var record = m_versionCheckJsonParse;
        if (record == null)
        {
            Log.Warning("CheckServerVersion: the version service has not answered; the server version is not matched");
            OnResourceInited();
            yield break;
        }
        var remoteText = record.server_version;
        Log.Info("remoteServerVersion = " + VersionNumber.Weighted(remoteText));
        Log.Info("localServerVersion = " + VersionNumber.Weighted(localText));

        bool forceEqual = record.server_forceequal == "1";
        Log.Info(forceEqual ? "server version force equal." : "server version not force equal.");
        var order = VersionNumber.Compare(localText, remoteText);
        if (order == null)
        {
            Log.Error("CheckServerVersion: \"" + localText + "\" (local) or \"" + remoteText + "\" (remote) is not a version; the server version is not matched");
            OnResourceInited();
            yield break;
        }
        bool mismatch = forceEqual ? order != 0 : order < 0;
        if (mismatch)
        {
            Log.Info("remoteServerVersion = " + remoteText);
            Log.Info("localServerVersion = " + localText);
            showServerNotEqualDialog();
            yield break;
        }
        OnResourceInited();
    }

    /// <summary>The server version the local content was built for: the downloaded file, else the packaged one.</summary>
    static string LocalServerVersion()
    {
        var downloaded = Util.DataPath + ServerVersionFile;
        return File.Exists(downloaded)
            ? VersionFile.Read(downloaded)
            : VersionFile.Clean(Util.GetFileText(ServerVersionFile, true), "packaged " + ServerVersionFile);
    }

    /// <summary>Fetches the notice at <paramref name="url"/> and hands the text, or the error text, to net.NetWork.serverNotify.</summary>
    public void getServerNotify(string url) => StartCoroutine(DoGetServerNotify(url ?? ""));

    IEnumerator DoGetServerNotify(string url)
    {
        var request = UpdateGet.Send(url, 2 * RequestTimeout);
        yield return request.Wait;
        var lua = LuaManager;
        if (lua == null) yield break;
        string text;
        if (request.Failed)
        {
            Log.Info("doGetServerNotify error: " + request.Error);
            text = request.Error;
        }
        else
        {
            Log.Info("doGetServerNotify data: " + request.Body);
            text = request.Body;
        }
        try
        {
            using var network = lua.RequireFile(NetworkModule);
            if (network?.Get(ServerNotifyFunction) is not LuaFunction notify) yield break;
            using (notify) notify.Call(text);
        }
        catch (LuaException ex)
        {
            Log.Error("GameManager: " + NetworkModule + "." + ServerNotifyFunction + " failed: " + ex.Message);
        }
    }

    /// <summary>The scripts report that the game server was reached.</summary>
    public void SetAlreadyConnectedToServer()
    {
        alreadyConnectedToServer = true;
        Log.Info("alreadyConnectedToServer!");
    }
}
