using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Platform;

/// <summary>
/// The few pieces the desktop stand-ins build their dialogs and screens from (the store's confirmation,
/// the sign-in dialog, the game-services window, the ad screen): the root canvas, a rect under a parent, a centred white
/// label, and a button with its label.
/// </summary>
internal static class OverlayWidgets
{
    /// <summary>
    /// The root of an overlay: a canvas of its own over everything below <paramref name="sortingOrder"/>, scaled as
    /// the game's canvases are, with the ray caster without which the pointer reaches none of its buttons.
    /// </summary>
    public static GameObject Root(string name, int sortingOrder)
    {
        var root = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        root.GetComponent<Canvas>()!.sortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return root;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
        return rt;
    }

    public static Engine.UI.Text Label(RectTransform rt, Font font, string text, int size)
    {
        var label = rt.gameObject.AddComponent<Engine.UI.Text>()!;
        label.font = font;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.text = text;
        return label;
    }

    /// <summary>A 220 × 80 button at <paramref name="at"/> from the panel's centre, labelled with its name.</summary>
    public static void Button(string name, RectTransform panel, Font font, Vector2 at, Color color, Action click)
    {
        var rt = Rect(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(220, 80));
        rt.anchoredPosition = at;
        var image = rt.gameObject.AddComponent<Image>()!;
        image.color = color;
        var button = rt.gameObject.AddComponent<Engine.UI.Button>()!;
        button.targetGraphic = image;
        button.onClick.AddListener(click);
        var text = Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero);
        Label(text, font, name, 30);
    }
}
