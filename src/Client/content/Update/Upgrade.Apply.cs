using System.Collections;
using Engine.Core;

namespace AppCore;

public sealed partial class Upgrade : IHotUpdateUnzipListener, IPatchStepHost
{
    /// <summary>The application of the step in progress (null between steps).</summary>
    public PatchApplication? m_application;

    /// <summary>Folder the package of the step in progress is unpacked into.</summary>
    public string m_patchRoot => m_application?.m_patchRoot ?? "";

    /// <summary>
    /// The application half of a step: the package of <paramref name="prevVersion"/> to
    /// <paramref name="currVersion"/> is complete at <see cref="m_patchFile"/> (its full path) and
    /// <see cref="downloadPercent"/> is 100. It unpacks the package, applies its manifest and deletes
    /// it; a line that cannot be applied clears <see cref="curVersionFlag"/> and waits in the
    /// upgrade-failure dialog, whose button wipes the downloaded content and restarts.
    /// </summary>
    IEnumerator ApplyDownloadedPackage(string prevVersion, string currVersion)
    {
        var application = new PatchApplication(this);
        m_application = application;
        var routine = application.ApplyPackage(m_patchFile);
        while (routine.MoveNext())
        {
            if (application.Failed) curVersionFlag = false;
            yield return routine.Current;
        }
        m_application = null;
    }

    /// <summary>The device has unpacked the package (the game manager forwards its message).</summary>
    public void notifyHotUpdatePackageUnzipOver(string data) => m_application?.notifyHotUpdatePackageUnzipOver(data);

    Behaviour IPatchStepHost.Runner => mGameMgr;

    void IPatchStepHost.SetProgress(float value)
    {
        if (mGameMgr.m_progressSlider != null) mGameMgr.m_progressSlider.value = value;
    }

    void IPatchStepHost.SetProgressText(string? text) => SetProgressText(text);

    string? IPatchStepHost.Lang(string key) => mGameMgr.getLang(key);

    void IPatchStepHost.ShowUpgradeFailed() => mGameMgr.showUpgradeFailedDialog();
}
