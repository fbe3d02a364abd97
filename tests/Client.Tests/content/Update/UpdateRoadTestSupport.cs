using AppCore;
using Client.Tests.Launch;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Content.Update;

/// <summary>
/// A game manager on its own (no facade, so its start-up stops after the install check) beside
/// a launch dialog with the launch screen's paths, the launch texts filled and restarts counted.
/// </summary>
public abstract class UpdateRoadTest : LaunchWorldTest
{
    protected readonly GameManager Manager;
    protected readonly LaunchDialogView Dialog;
    protected int Restarts;

    protected UpdateRoadTest()
    {
        UpdateCheckSettings.Reset();
        UpdateCheckSettings.Current = UpdateCheckSettings.From(AppCore.ClientSettings.FromJson("{}"));
        LanguageConfig.init();
        GameManagerServices.RestartGame = () => Restarts++;
        // The manager first, so its stopped start-up finds no launch screen to put a dialog on.
        Manager = new GameObject("GameManager").AddComponent<GameManager>()!;
        Dialog = new LaunchDialogView(BuildDialog());
        Dialog.Root.SetActive(false);
        Logged.Clear();
    }

    public override void Dispose()
    {
        UpdateCheckSettings.Reset();
        GameManager.RequestTimeout = 4;
        base.Dispose();
    }

    protected bool DialogShown => Dialog.IsShown;
    protected string DialogText => Dialog.Label(LaunchDialogView.ContentPath)!.text;
    protected string Button1Label => Dialog.Label(LaunchDialogView.Button1Path + LaunchDialogView.ButtonLabel)!.text;
    protected string Button2Label => Dialog.Label(LaunchDialogView.Button2Path + LaunchDialogView.ButtonLabel)!.text;
    protected bool Button2Shown => Dialog.Root.transform.Find(LaunchDialogView.Button2Path)!.gameObject.activeSelf;
    protected bool RobotShown => Dialog.Root.transform.Find(LaunchDialogView.RobotPath)!.gameObject.activeSelf;
    protected void Click1() => Dialog.ButtonAt(LaunchDialogView.Button1Path)!.onClick.Invoke();
    protected void Click2() => Dialog.ButtonAt(LaunchDialogView.Button2Path)!.onClick.Invoke();

    /// <summary>The English launch text of <paramref name="key"/>, or empty when the table has none.</summary>
    protected static string Lang(string key) => LanguageConfig.Lookup("", key) ?? "";

    /// <summary>Runs frames, letting real time pass for the network, until <paramref name="done"/> holds; false after ~<paramref name="seconds"/>.</summary>
    protected bool NetFramesUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Frame(0.02f);
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>Frames for a while of real time, for "nothing more happens" checks.</summary>
    protected void NetFramesFor(double seconds) => NetFramesUntil(() => false, seconds);

    static GameObject BuildDialog()
    {
        var parent = Chain(LaunchScreenPaths.Dialog.Split('/'), null);
        Text(Chain("Image/txtContent".Split('/'), parent.transform));
        foreach (var button in new[] { LaunchDialogView.Button1Path, LaunchDialogView.Button2Path })
        {
            var go = Chain(button.Split('/'), parent.transform);
            go.AddComponent<Button>();
            Text(Chain("Bg/Text".Split('/'), go.transform));
        }
        Chain(new[] { LaunchDialogView.RobotPath }, parent.transform);
        return parent;
    }

    static void Text(GameObject go) => go.AddComponent<Text>();

    /// <summary>The object at the end of <paramref name="names"/> below <paramref name="root"/>, made where missing.</summary>
    static GameObject Chain(string[] names, Transform? root)
    {
        Transform? at = root;
        foreach (var name in names)
        {
            var found = at == null ? GameObject.Find(name)?.transform : at.Find(name);
            if (found == null)
            {
                var made = new GameObject(name);
                if (at != null) made.transform.SetParent(at, false);
                found = made.transform;
            }
            at = found;
        }
        return at!.gameObject;
    }
}
