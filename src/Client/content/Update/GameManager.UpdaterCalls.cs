using Engine.Logging;

namespace AppCore;

/// <summary>Where the selection and the prompts hand over to the content updater.</summary>
public partial class GameManager
{
    /// <summary>Folder of downloaded packages and their partial files.</summary>
    static string PatchDownloadFolder => UpgradeUtil.PatchZipRoot;

    Upgrade? Updater
    {
        get
        {
            if (upgrade is Upgrade updater) return updater;
            Log.Error("GameManager: there is no content updater; the content update cannot run");
            return null;
        }
    }

    /// <summary>Sums the package sizes of the chain, then shows the size prompt.</summary>
    void StartSizePrompt(string currVersion)
    {
        if (Updater is { } updater) StartCoroutine(updater.GetUpdateFileSize(currVersion));
        else showHotUpdateRemindDialog(0);
    }

    /// <summary>Runs the patch chain.</summary>
    void StartDownloadChain()
    {
        if (Updater is { } updater) StartCoroutine(updater.DoUpdateResource());
    }

    /// <summary>The content updater's hot-update step; without an updater the start goes on as it would after it.</summary>
    void StartHotUpdate(string remoteHotVersion)
    {
        if (Updater is { } updater) StartCoroutine(updater.OnUpdateResource(remoteHotVersion));
        else OnResourceInited();
    }
}
