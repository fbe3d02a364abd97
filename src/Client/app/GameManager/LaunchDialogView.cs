using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>
/// The launch screen's dialog ("RemindDialog"): a message, one or two buttons and an optional
/// robot picture. Every show replaces the buttons' click actions, so a button never runs an
/// action of an earlier dialog. The actions hide the dialog themselves before they do their work.
/// </summary>
public sealed class LaunchDialogView
{
    public const string ContentPath = "Image/txtContent";
    public const string Button1Path = "Image/Buttons/Button1";
    public const string Button2Path = "Image/Buttons/Button2";
    public const string ButtonLabel = "/Bg/Text";
    public const string RobotPath = "_Robot";

    public LaunchDialogView(GameObject root) => Root = root;

    public GameObject Root { get; }

    /// <summary>The dialog of the launch screen; null (logged once) while there is none.</summary>
    public static LaunchDialogView? Find()
    {
        var root = LaunchScreenPaths.Find(LaunchScreenPaths.Dialog);
        return root == null ? null : new LaunchDialogView(root);
    }

    public bool IsShown => Root != null && Root.activeSelf;

    public void Show(string? content, string? button1, Action? button1Click, string? button2, Action? button2Click, bool showRobot)
    {
        if (Root == null)
        {
            Log.Warning("launch dialog: the dialog object is gone; \"" + content + "\" is not shown");
            return;
        }
        Root.SetActive(true);
        LaunchScreenPaths.SetText(Label(ContentPath), content);

        SetButton(Button1Path, button1, button1Click);
        var second = LaunchScreenPaths.Child(Root, Button2Path);
        if (string.IsNullOrEmpty(button2))
        {
            LaunchScreenPaths.SetActive(second, false);
        }
        else
        {
            LaunchScreenPaths.SetActive(second, true);
            SetButton(Button2Path, button2, button2Click);
        }

        LaunchScreenPaths.SetActive(LaunchScreenPaths.Child(Root, RobotPath), showRobot);
    }

    public void Hide()
    {
        if (Root != null) Root.SetActive(false);
    }

    /// <summary>The button at a path below the dialog, for the scripts and tests.</summary>
    public Button? ButtonAt(string path) => LaunchScreenPaths.Child(Root, path)?.GetComponent<Button>();

    /// <summary>The label text at a path below the dialog.</summary>
    public Text? Label(string path) => LaunchScreenPaths.Child(Root, path)?.GetComponent<Text>();

    void SetButton(string path, string? label, Action? click)
    {
        var button = ButtonAt(path);
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            if (click != null) button.onClick.AddListener(click);
        }
        LaunchScreenPaths.SetText(Label(path + ButtonLabel), label);
    }
}
