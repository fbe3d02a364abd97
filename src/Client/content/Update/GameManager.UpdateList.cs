using Engine.Logging;

namespace AppCore;

public partial class GameManager
{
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
}
