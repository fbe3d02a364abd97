using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// The desktop keyboard made visible: a dark band along the bottom of the window, as high as the keyboard,
/// over every canvas, with the field's text and a caret in it. It takes no clicks, so the UI under it still
/// answers the pointer the way it would on a phone (where the keyboard is the system's).
/// </summary>
static class TextInputBand
{
    public const string ObjectName = "TextInputBand";
    const int SortingOrder = short.MaxValue;

    static GameObject? s_root;
    static RectTransform? s_band;
    static Engine.UI.Text? s_label;
    static DesktopTextInputOverlay? s_overlay;

    public static void Shown(DesktopTextInputOverlay overlay)
    {
        s_overlay = overlay;
        try
        {
            if (!EngineObject.IsAlive(s_root)) Build();
            s_root!.SetActive(true);
            Refresh();
        }
        catch (Exception ex)
        {
            Log.Warning("TextInput: the keyboard band cannot be drawn: " + ex.Message);
        }
    }

    public static void Hidden()
    {
        if (EngineObject.IsAlive(s_root)) s_root!.SetActive(false);
    }

    /// <summary>Follows the field's text and the keyboard's height; called each frame the overlay ticks.</summary>
    public static void Refresh()
    {
        var overlay = s_overlay;
        if (overlay is null || !EngineObject.IsAlive(s_root) || !s_root!.activeSelf) return;
        if (EngineObject.IsAlive(s_band)) s_band!.sizeDelta = new Vector2(0f, overlay.KeyboardHeight);
        if (EngineObject.IsAlive(s_label)) s_label!.text = overlay.Text + "|";
    }

    static void Build()
    {
        s_root = new GameObject(ObjectName, typeof(RectTransform), typeof(Canvas));
        EngineObject.DontDestroyOnLoad(s_root);
        var canvas = s_root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;

        var band = new GameObject("Keyboard", typeof(RectTransform), typeof(Image));
        s_band = (RectTransform)band.transform;
        s_band.SetParent(s_root.transform, false);
        s_band.anchorMin = new Vector2(0f, 0f);
        s_band.anchorMax = new Vector2(1f, 0f);
        s_band.pivot = new Vector2(0.5f, 0f);
        s_band.anchoredPosition = Vector2.Zero;
        var image = band.GetComponent<Image>()!;
        image.color = new Color(0.16f, 0.17f, 0.2f, 0.94f);
        image.raycastTarget = false;

        var label = new GameObject("Field", typeof(RectTransform), typeof(Engine.UI.Text));
        var labelRect = (RectTransform)label.transform;
        labelRect.SetParent(s_band, false);
        labelRect.anchorMin = new Vector2(0f, 1f);
        labelRect.anchorMax = new Vector2(1f, 1f);
        labelRect.pivot = new Vector2(0.5f, 1f);
        labelRect.anchoredPosition = new Vector2(0f, -8f);
        labelRect.sizeDelta = new Vector2(-24f, 48f);
        s_label = label.GetComponent<Engine.UI.Text>()!;
        s_label.fontSize = 28;
        s_label.color = Color.white;
        s_label.raycastTarget = false;
    }
}
