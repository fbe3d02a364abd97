using System.Numerics;
using AppCore.ResourceLoader;
using Client.Tests.Common;
using Engine.App;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using EmojiText;

namespace Client.Tests.Ui.RichText;

/// <summary>
/// An overlay canvas in screen pixels and rich-text widgets on it, with a box font and overlay objects made in
/// code in place of the content's "EmojiImage" template (a rect, the reference-holding image and a button).
/// </summary>
public abstract class EmojiTextWorld : EngineWorldTest
{
    protected static readonly Font BoxFont = new("Box", new IFontFace[] { new BoxFace() });
    protected readonly Canvas Canvas;
    protected int OverlaysMade;
    readonly Dictionary<string, string>? _savedTable;

    protected EmojiTextWorld()
    {
        Screen.SetMetrics(1080, 1920, 96f);
        _savedTable = EmojiText.EmojiText.EmojiNameToIndex;
        EmojiText.EmojiText.EmojiNameToIndex = null;
        EmojiText.EmojiText.release();
        RichTextHooks.CreateOverlayObject = parent =>
        {
            OverlaysMade++;
            var go = new GameObject("EmojiImage", typeof(RectTransform), typeof(MImage), typeof(Button));
            go.transform.SetParent(parent, false);
            return go;
        };
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
    }

    public override void Dispose()
    {
        EmojiText.EmojiText.release();
        EmojiText.EmojiText.EmojiNameToIndex = _savedTable;
        RichTextHooks.CreateOverlayObject = null;
        Screen.ResetForTests();
        base.Dispose();
    }

    /// <summary>A widget with its bottom-left corner at (x, y) of the screen, size 20, upper-left aligned.</summary>
    protected EmojiText.EmojiText Widget(float w = 400, float h = 100, float x = 100, float y = 100, TextAnchor align = TextAnchor.UpperLeft)
    {
        var go = new GameObject("Chat", typeof(RectTransform), typeof(EmojiText.EmojiText));
        var rt = (RectTransform)go.transform;
        rt.SetParent(Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        var widget = go.GetComponent<EmojiText.EmojiText>()!;
        widget.font = BoxFont;
        widget.fontSize = 20;
        widget.alignment = align;
        return widget;
    }

    /// <summary>One frame builds the mesh, the next places the overlays.</summary>
    protected void Settle() => Frames(2);

    protected static IEnumerable<T> Shown<T>(EmojiText.EmojiText widget) where T : CacheItem => widget.shownItems.OfType<T>();
}
