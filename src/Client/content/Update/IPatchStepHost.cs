using Engine.Core;

namespace AppCore;

/// <summary>
/// What the patch application needs of the object that drives it: a behaviour to run its step
/// routines on, the launch screen's progress bar and text, the launch texts, and the
/// upgrade-failure dialog. The game manager answers it in the player; tests and tools answer it
/// with a plain behaviour.
/// </summary>
public interface IPatchStepHost
{
    /// <summary>The behaviour the step routines run on.</summary>
    Behaviour Runner { get; }

    /// <summary>Sets the progress bar (0 to 1).</summary>
    void SetProgress(float value);

    /// <summary>Sets the progress text.</summary>
    void SetProgressText(string? text);

    /// <summary>A launch text in the player's language.</summary>
    string? Lang(string key);

    /// <summary>Opens the upgrade-failure dialog, whose button wipes the downloaded content and restarts.</summary>
    void ShowUpgradeFailed();
}

/// <summary>Receives the end of a package's unpacking, which the device sends to the object "GameManager".</summary>
public interface IHotUpdateUnzipListener
{
    void notifyHotUpdatePackageUnzipOver(string data);
}
