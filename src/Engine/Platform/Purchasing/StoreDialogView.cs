using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Platform.Purchasing;

/// <summary>
/// The desktop store's purchase confirmation, drawn in the window over everything else: the
/// product and its price, and the buttons "Buy" and "Cancel". One dialog at a time; asking again
/// while one is shown cancels the earlier one. Without a default font it answers cancel at once.
/// </summary>
public sealed class StoreDialogView : IStoreDialog
{
    public const string RootName = "DesktopStoreDialog";
    public const string BuyPath = "Panel/Buy";
    public const string CancelPath = "Panel/Cancel";
    public const string MessagePath = "Panel/Message";
    public const int SortingOrder = 30000;

    GameObject? _root;
    Action<bool>? _answer;

    public void Ask(StoreProduct product, Action<bool> answer)
    {
        Close(false);
        var font = FontLibrary.defaultFont;
        if (font == null)
        {
            Log.Warning("store: there is no font to draw the purchase dialog; the purchase of " + product.id + " is cancelled");
            answer(false);
            return;
        }
        _answer = answer;
        _root = OverlayWidgets.Root(RootName, SortingOrder);
        var shade = OverlayWidgets.Rect("Shade", _root.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.gameObject.AddComponent<Image>()!.color = new Color(0f, 0f, 0f, 0.6f);
        var panel = OverlayWidgets.Rect("Panel", _root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 340));
        panel.gameObject.AddComponent<Image>()!.color = new Color(0.16f, 0.18f, 0.24f, 1f);
        var message = OverlayWidgets.Rect("Message", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(560, 180));
        message.anchoredPosition = new Vector2(0, -110);
        OverlayWidgets.Label(message, font, "Buy " + product.id + "\n" + product.localizedPriceString, 34);
        OverlayWidgets.Button("Buy", panel, font, new Vector2(-140, -120), new Color(0.2f, 0.6f, 0.3f, 1f), () => Close(true));
        OverlayWidgets.Button("Cancel", panel, font, new Vector2(140, -120), new Color(0.55f, 0.25f, 0.25f, 1f), () => Close(false));
        if (EventSystem.current == null) Log.Warning("store: there is no event system; the purchase dialog cannot be clicked");
        Log.Info("store: the purchase dialog for " + product.id + " is shown");
    }

    /// <summary>Whether a dialog is shown.</summary>
    public bool IsShown => _root != null && EngineObject.IsAlive(_root);

    /// <summary>Answers the shown dialog (as its buttons do) and takes it away.</summary>
    public void Close(bool buy)
    {
        var answer = _answer;
        _answer = null;
        if (_root != null && EngineObject.IsAlive(_root)) EngineObject.Destroy(_root);
        _root = null;
        answer?.Invoke(buy);
    }
}
