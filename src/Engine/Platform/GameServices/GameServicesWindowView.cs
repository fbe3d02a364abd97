using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Platform.SignIn;
using Engine.Text;
using Engine.UI;

namespace Engine.Platform.GameServices;

/// <summary>Shows a titled list (achievements or scores) until the player closes it.</summary>
public interface IGameServicesWindow
{
    void Show(string title, IReadOnlyList<string> lines);
}

/// <summary>
/// The desktop game service's window: a small panel over the game with a title, one line per record
/// and a "Close" button. Showing again replaces the shown window. Without a default font the lines
/// go to the log instead.
/// </summary>
public sealed class GameServicesWindowView : IGameServicesWindow
{
    public const string RootName = "DesktopGameServicesWindow";
    public const string TitlePath = "Panel/Title";
    public const string LinesPath = "Panel/Lines";
    public const string ClosePath = "Panel/Close";
    public const int SortingOrder = 29990;

    GameObject? _root;

    public bool IsShown => _root != null && EngineObject.IsAlive(_root);

    public void Show(string title, IReadOnlyList<string> lines)
    {
        Close();
        var font = FontLibrary.defaultFont;
        if (font == null)
        {
            Log.Info("game services: " + title + ": " + string.Join("; ", lines));
            return;
        }
        _root = OverlayWidgets.Root(RootName, SortingOrder);
        var panel = OverlayWidgets.Rect("Panel", _root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(520, 460));
        panel.gameObject.AddComponent<Image>()!.color = new Color(0.12f, 0.16f, 0.2f, 0.95f);
        var head = OverlayWidgets.Rect("Title", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(480, 60));
        head.anchoredPosition = new Vector2(0, -40);
        OverlayWidgets.Label(head, font, title, 32);
        var body = OverlayWidgets.Rect("Lines", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(480, 260));
        body.anchoredPosition = new Vector2(0, 10);
        OverlayWidgets.Label(body, font, string.Join("\n", lines), 26);
        OverlayWidgets.Button("Close", panel, font, new Vector2(0, -180), new Color(0.3f, 0.35f, 0.45f, 1f), Close);
    }

    public void Close()
    {
        if (_root != null && EngineObject.IsAlive(_root)) EngineObject.Destroy(_root);
        _root = null;
    }
}
