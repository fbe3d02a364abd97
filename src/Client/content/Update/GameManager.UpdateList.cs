using System.Collections;
using Engine.Logging;

namespace AppCore;

public partial class GameManager
{
    public const string UpdateListPath = "/patch/updatelist.json";

    /// <summary>
    /// Hands the content server's update-list reply (<c>{"updateList": ["2", "3"]}</c>, docs/formats.md)
    /// to the content updater as the chain to run; the scripts fetch the reply. Returns the number of
    /// versions taken; a reply that is not one leaves an empty chain.
    /// </summary>
    public int SetHotUpdateList(string? reply)
    {
        if (upgrade is not Upgrade updater)
        {
            Log.Warning("SetHotUpdateList: there is no content updater to take the update list");
            return 0;
        }
        updater.SetUpdateList(Upgrade.ParseUpdateList(reply));
        Log.Info("hot update list = [" + string.Join(", ", updater.updateList) + "]");
        return updater.updateList.Count;
    }

    /// <summary>The content version the update chain starts from: the downloaded "version.txt", else the packaged one.</summary>
    public string GetContentVersion() => Upgrade.CurrentVersion();

    /// <summary>
    /// Asks the content servers, in list order, for the update list after <paramref name="currVersion"/>
    /// and hands the first reply to <see cref="SetHotUpdateList"/>; <paramref name="done"/> then gets
    /// the number of versions to step through, or -1 when no server answered. The scripts have no web
    /// requests of their own, so the fetch lives here; the same probe base as the selection is used
    /// (the override file included), and a failed host is simply passed over.
    /// </summary>
    public void RequestHotUpdateList(string currVersion, Action<int>? done)
        => StartCoroutine(FetchHotUpdateList((currVersion ?? "").Trim(), done));

    IEnumerator FetchHotUpdateList(string currVersion, Action<int>? done)
    {
        var hosts = AppConst.OssCDNUrlInfo ?? Array.Empty<string>();
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var host in hosts)
        {
            if (string.IsNullOrWhiteSpace(host)) continue;
            var probeBase = ContentServerOverride() ?? "https://" + host + "/xqn";
            if (!tried.Add(probeBase)) continue;
            var url = probeBase + UpdateListPath + "?from=" + Uri.EscapeDataString(currVersion);
            Log.Info("hot update list url = " + url);
            var request = UpdateGet.Send(url, RequestTimeout);
            yield return request.Wait;
            if (request.Failed)
            {
                Log.Warning("hot update list: " + url + " failed: " + request.Error);
                continue;
            }
            Report(done, SetHotUpdateList(request.Body));
            yield break;
        }
        Log.Warning("hot update list: no content server answered");
        Report(done, -1);
    }

    static void Report(Action<int>? done, int count)
    {
        try { done?.Invoke(count); }
        catch (Exception ex) { Log.Error("hot update list: the callback failed: " + ex.Message); }
    }
}
