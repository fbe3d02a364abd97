using Engine.Logging;
using Engine.Rendering;
using LuaHost;
using LuaHost.References;

namespace AppCore;

public partial class GameManager
{
    /// <summary>The launch UI camera's depth while a dialog shows, above every other camera.</summary>
    public const float DialogCameraDepth = 120f;
    public const string NetworkModule = "net.NetWork";

    /// <summary>
    /// Shows the launch dialog with <paramref name="content"/>, a first button and, when
    /// <paramref name="btn2"/> is given, a second one; the robot picture shows when asked.
    /// The actions hide the dialog themselves. <paramref name="isHotUpdateRemind"/> is accepted for
    /// the scripts' sake and changes nothing.
    /// </summary>
    public void showDialog(string? content, string? btn1, Action? btn1Cb, string? btn2, Action? btn2Cb, bool showRobot, bool isHotUpdateRemind)
    {
        if (dialog == null) dialog = LaunchScreenPaths.Find(LaunchScreenPaths.Dialog);
        if (dialog == null)
        {
            Log.Error("GameManager: there is no launch dialog to show \"" + content + "\"");
            return;
        }
        Log.Info("launch dialog: " + content);
        new LaunchDialogView(dialog).Show(content, btn1, btn1Cb, btn2, btn2Cb, showRobot);

        var camera = LaunchScreenPaths.Get<Camera>(LaunchScreenPaths.UICamera);
        if (camera != null) camera.depth = DialogCameraDepth;
    }

    /// <summary>
    /// The network-failure dialog. On the launch screen its one button restarts the game; once the
    /// game has left the launch screen the scripts' own disconnect dialog shows instead.
    /// </summary>
    public void ShowReloadDialog()
    {
        if (LaunchScreenPaths.FindQuietly(LaunchScreenPaths.LaunchRoot) != null)
        {
            showDialog(getLang("ui_tyxx_tips1924"), getLang("ui_tyxx_tips1925"), () =>
            {
                LaunchScreenPaths.SetActive(dialog, false);
                GameManagerServices.RestartGame();
            }, null, null, false, false);
            return;
        }
        ShowScriptsDisconnectDialog();
    }

    void ShowScriptsDisconnectDialog()
    {
        var lua = LuaManager;
        if (lua == null)
        {
            Log.Error("GameManager: there is no Lua manager for the disconnect dialog");
            return;
        }
        try
        {
            using var network = lua.RequireFile(NetworkModule);
            if (network?.Get("showDisconnectDialog") is LuaFunction show)
            {
                using (show) show.Call();
            }
            else
            {
                Log.Warning("GameManager: " + NetworkModule + " has no function showDisconnectDialog");
            }
        }
        catch (LuaException ex)
        {
            Log.Error("GameManager: the scripts' disconnect dialog failed: " + ex.Message);
        }
    }
}
