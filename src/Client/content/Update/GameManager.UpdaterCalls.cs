using Engine.App;
using Engine.Logging;

namespace AppCore;

/// <summary>Where the selection and the prompts hand over to the content updater.</summary>
public partial class GameManager
{
    /// <summary>Folder of downloaded packages and their partial files.</summary>
    static string PatchDownloadFolder => Application.temporaryCachePath + "/download/";

    /// <summary>Sums the package sizes of the chain, then shows the size prompt.</summary>
    void StartSizePrompt(string currVersion)
    {
        if (upgrade is Upgrade updater)
        {
            StartCoroutine(updater.GetUpdateFileSize(currVersion));
            return;
        }
        Log.Warning("GameManager: there is no content updater to size the chain from " + currVersion);
        showHotUpdateRemindDialog(0);
    }

    /// <summary>Runs the patch chain.</summary>
    void StartDownloadChain()
    {
        if (upgrade is Upgrade updater)
        {
            StartCoroutine(updater.DoUpdateResource());
            return;
        }
        Log.Warning("GameManager: there is no content updater; the patch chain does not run");
    }

    /// <summary>The content updater's hot-update step.</summary>
    void StartHotUpdate(string remoteHotVersion)
    {
        if (upgrade is Upgrade updater)
        {
            StartCoroutine(updater.OnUpdateResource(remoteHotVersion));
            return;
        }
        Log.Warning("GameManager: there is no content updater for the content version " + remoteHotVersion);
        OnResourceInited();
    }
}
