using AppCore;
using Engine.Core;

namespace TestSupport;

/// <summary>
/// A stand-in for the game manager as the patch application sees it: a behaviour on an object named
/// "GameManager" that runs the step routines, records the progress and the failure dialog, and
/// forwards the device's unpacking message to the application it drives.
/// </summary>
public sealed class PatchStepRunner : Behaviour, IPatchStepHost
{
    public List<float> Progress { get; } = new();
    public List<string?> Texts { get; } = new();
    public int FailureDialogs { get; private set; }
    public IHotUpdateUnzipListener? Listener { get; set; }

    public Behaviour Runner => this;

    public void SetProgress(float value) => Progress.Add(value);

    public void SetProgressText(string? text) => Texts.Add(text);

    public string? Lang(string key) => key;

    public void ShowUpgradeFailed() => FailureDialogs++;

    public void notifyHotUpdatePackageUnzipOver(string data) => Listener?.notifyHotUpdatePackageUnzipOver(data);

    /// <summary>Adds a runner to a new object "GameManager".</summary>
    public static PatchStepRunner Create() => new GameObject("GameManager").AddComponent<PatchStepRunner>()!;
}
