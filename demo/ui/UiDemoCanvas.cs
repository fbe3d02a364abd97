/*
 * Builds a complete UI scene in code and keeps references to its main parts, so that a caller can
 * drive and inspect them. Build creates an instance and runs BuildAll, which makes the event
 * system and the canvas, then adds each section from top to bottom. The section builders rest on
 * small helpers: Make and Rect create parented objects, Label sets up text, and Place, TopStretch,
 * Stretch and Inset set the layout. Stretch overwrites a rect's anchors, position and size, so any
 * inset or offset has to follow it. The colours and strings are public, so the expected result can
 * be read from the same values that build it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;
using Text = Engine.UI.Text;

namespace Demo.Ui;

/// <summary>
/// The demo canvas: a header, a plain image of a known colour, a sliced frame holding text in English, Thai and
/// Chinese, a scroll view of 100 rows, a slider, a button and an input field, with an event system to drive them.
/// Built from code, with textures made here, so every run draws the same pixels. Sizes are in units of the
/// 828 x 1792 reference screen the canvas scaler matches by width.
/// </summary>
public sealed class UiDemoCanvas
{
    /// <summary>
    /// Rows are numbered from 1, so the last one is "Row 100" with the label "Item 100".
    /// </summary>
    public const int RowCount = 100;
    public const string English = "Hello, world";
    public const string Thai = "สวัสดีชาวโลก";
    public const string Chinese = "你好，世界";

    public static readonly Color32 BackgroundColor = new(30, 34, 44, 255);
    public static readonly Color32 HeaderColor = new(52, 120, 200, 255);
    public static readonly Color32 SwatchColor = new(230, 126, 34, 255);
    /// <summary>
    /// The edge and fill colours are painted into the frame sprite, which the greeting frame and
    /// the input field share.
    /// </summary>
    public static readonly Color32 FrameEdgeColor = new(235, 235, 235, 255);
    public static readonly Color32 FrameFillColor = new(60, 64, 76, 255);
    public static readonly Color32 ButtonColor = new(220, 60, 60, 255);
    public static readonly Color32 FillColor = new(46, 204, 113, 255);

    /// <summary>
    /// The references below are null until BuildAll has run. Build returns the object only after
    /// that, so its callers see them filled.
    /// </summary>
    public Canvas canvas { get; private set; } = null!;
    public EventSystem eventSystem { get; private set; } = null!;
    public Image swatch { get; private set; } = null!;
    public Image frame { get; private set; } = null!;
    /// <summary>
    /// In the order English, Thai, Chinese, as in the array of lines in BuildAll.
    /// </summary>
    public Text[] greetings { get; private set; } = null!;
    public ScrollRect scrollView { get; private set; } = null!;
    public Slider slider { get; private set; } = null!;
    public Button button { get; private set; } = null!;
    public Text buttonLabel { get; private set; } = null!;
    public InputField inputField { get; private set; } = null!;

    /// <summary>Button presses so far; the label shows the count.</summary>
    public int presses { get; private set; }

    /// <summary>Builds the demo in the active scene, its text in <paramref name="font"/> (one whose faces cover Thai and Chinese).</summary>
    public static UiDemoCanvas Build(Font font)
    {
        var demo = new UiDemoCanvas();
        demo.BuildAll(font);
        return demo;
    }

    /// <summary>
    /// Fills in the public references. Sections use fixed positions with a 40-unit margin on both
    /// sides of the 828-unit width, so moving or resizing one means checking its neighbours.
    /// </summary>
    void BuildAll(Font font)
    {
        var es = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        eventSystem = es.GetComponent<EventSystem>()!;

        var root = new GameObject("Demo Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        canvas = root.GetComponent<Canvas>()!;
        var rootRect = canvas.rectTransform;

        // Made first, so it is the canvas's first child, ahead of everything meant to lie over it.
        var background = Stretch(Make<Image>("Background", rootRect));
        background.color = BackgroundColor;
        // The background covers the whole canvas; as a raycast target it would be hit wherever the
        // pointer is.
        background.raycastTarget = false;

        var header = Make<Image>("Header", rootRect);
        TopStretch(header.rectTransform, 0, 140);
        header.color = HeaderColor;
        var title = Label("Title", header.rectTransform, font, "UI Demo", 56, Color.white, TextAnchor.MiddleCenter);
        Stretch(title);

        swatch = Make<Image>("Swatch", rootRect);
        Place(swatch.rectTransform, 40, 170, 160, 160);
        swatch.sprite = SolidSprite("swatch", SwatchColor);

        frame = Make<Image>("Frame", rootRect);
        // Starts 40 units after the swatch, which ends at 200, and ends at 240 + 548 = 788,
        // leaving the 40-unit right margin.
        Place(frame.rectTransform, 240, 170, 548, 160);
        frame.sprite = FrameSprite();
        frame.type = Image.Type.Sliced;
        greetings = new Text[3];
        string[] lines = { English, Thai, Chinese };
        for (int i = 0; i < lines.Length; i++)
        {
            greetings[i] = Label("Greeting " + i, frame.rectTransform, font, lines[i], 36, Color.white, TextAnchor.MiddleLeft);
            // Tops fall at 12, 58 and 104, so the third line ends at 150, inside the frame's
            // height of 160.
            Place(greetings[i].rectTransform, 24, 12 + i * 46, 500, 46);
        }

        scrollView = BuildScrollView(rootRect, font);
        slider = BuildSlider(rootRect);
        // Returns nothing because it sets two references itself, button and buttonLabel.
        BuildButton(rootRect, font);
        inputField = BuildInputField(rootRect, font);
    }

    /// <summary>
    /// One object carries the background image, the mask and the scroll rect; its child holds the
    /// rows. The rows set the content's height through the layout group and the size fitter, so
    /// adding rows needs no other change here.
    /// </summary>
    ScrollRect BuildScrollView(RectTransform parent, Font font)
    {
        var view = Make<Image>("Scroll View", parent);
        Place(view.rectTransform, 40, 360, 748, 700);
        view.color = new Color32(44, 48, 60, 255);
        // Clips the rows to the 748 x 700 view, since the content is far taller.
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>()!;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.scrollSensitivity = 40f;

        var content = Rect("Content", view.rectTransform);
        // Anchored across the top edge with its pivot there too, so the content keeps the view's
        // width, and grows downwards from the top as the fitter sets its height.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0, 0);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>()!;
        layout.padding = new RectOffset(8, 8, 8, 8);
        layout.spacing = 8;
        layout.childControlWidth = true;
        // The group takes each row's height from its LayoutElement, and with forced expansion off
        // it doesn't spread spare height over the rows.
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // Sets the content to the height the layout asks for: 100 rows of 80, 99 gaps of 8 and 16
        // of padding make 8,808 units, which leaves 8,108 to scroll in a view of 700.
        content.gameObject.AddComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;

        for (int i = 1; i <= RowCount; i++)
        {
            var row = Make<Image>("Row " + i, content);
            row.color = i % 2 == 0 ? new Color32(70, 80, 100, 255) : new Color32(60, 70, 90, 255);
            var element = row.gameObject.AddComponent<LayoutElement>()!;
            element.preferredHeight = 80;
            // Equal to the preferred height, so the layout has no room to shrink a row.
            element.minHeight = 80;
            var label = Label("Label", row.rectTransform, font, "Item " + i, 32, new Color32(220, 225, 235, 255), TextAnchor.MiddleLeft);
            Stretch(label);
            // Indents the left side only. It must follow Stretch, which would set the offset back
            // to zero.
            label.rectTransform.offsetMin = new Vector2(20, 0);
            // Leaves the row's image, not its text, as the target under the pointer.
            label.raycastTarget = false;
        }
        return scroll;
    }

    /// <summary>
    /// The bar's image carries the Slider. Fill and handle each sit in their own stretched area, so
    /// the handle's travel can be narrower than the fill's.
    /// </summary>
    Slider BuildSlider(RectTransform parent)
    {
        var back = Make<Image>("Slider", parent);
        Place(back.rectTransform, 40, 1110, 748, 50);
        back.color = new Color32(80, 80, 90, 255);
        var s = back.gameObject.AddComponent<Slider>()!;

        var fillArea = Stretch(Rect("Fill Area", back.rectTransform));
        var fill = Make<Image>("Fill", fillArea);
        Stretch(fill);
        fill.color = FillColor;
        var handleArea = Stretch(Rect("Handle Slide Area", back.rectTransform));
        // Insets the handle's area by 20 on each side, half the handle's width of 40, so that a
        // handle centred on either end of the area stays within the bar.
        handleArea.offsetMin = new Vector2(20, 0);
        handleArea.offsetMax = new Vector2(-20, 0);
        var handle = Make<Image>("Handle", handleArea);
        Stretch(handle);
        // On stretched anchors the size is added to the parent's: the height becomes 50 + 20 = 70,
        // which puts the handle 10 units over the bar above and below.
        handle.rectTransform.sizeDelta = new Vector2(40, 20);
        handle.color = Color.white;

        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // Set last, when the slider already has the fill and handle it is to move.
        s.value = 0.6f;
        return s;
    }

    void BuildButton(RectTransform parent, Font font)
    {
        var img = Make<Image>("Button", parent);
        Place(img.rectTransform, 40, 1220, 348, 120);
        img.color = ButtonColor;
        button = img.gameObject.AddComponent<Button>()!;
        buttonLabel = Label("Label", img.rectTransform, font, "Press me", 40, Color.white, TextAnchor.MiddleCenter);
        Stretch(buttonLabel);
        // With the label out of the way, a press on the text lands on the button's image.
        buttonLabel.raycastTarget = false;
        button.onClick.AddListener(() =>
        {
            // Counts before writing the label, so the first press shows "Pressed 1" in place of
            // "Press me".
            presses++;
            buttonLabel.text = "Pressed " + presses;
        });
    }

    InputField BuildInputField(RectTransform parent, Font font)
    {
        var img = Make<Image>("Input Field", parent);
        Place(img.rectTransform, 440, 1220, 348, 120);
        img.sprite = FrameSprite();
        img.type = Image.Type.Sliced;
        var field = img.gameObject.AddComponent<InputField>()!;
        var placeholder = Label("Placeholder", img.rectTransform, font, "Type here", 36, new Color32(150, 150, 160, 255), TextAnchor.MiddleLeft);
        // The hint and the typed text get the same stretch and inset, so typing starts where the
        // hint stood. Inset needs the stretched anchors, so it comes second.
        Stretch(placeholder);
        Inset(placeholder.rectTransform, 20);
        var text = Label("Text", img.rectTransform, font, "", 36, Color.white, TextAnchor.MiddleLeft);
        Stretch(text);
        Inset(text.rectTransform, 20);
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = 40;
        return field;
    }

    // ---- helpers -------------------------------------------------------------------------------

    static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the local values as they are instead of adjusting them to hold the
        // world position; the callers set the layout afterwards.
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Creates the object with its RectTransform and the component together, so the lookup at the
    /// end finds the component just added.
    /// </summary>
    static T Make<T>(string name, Transform parent) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(T));
        go.transform.SetParent(parent, false);
        return go.GetComponent<T>()!;
    }

    static Text Label(string name, RectTransform parent, Font font, string text, int size, Color color, TextAnchor anchor)
    {
        var t = Make<Text>(name, parent);
        t.font = font;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        t.text = text;
        // Lets a line run past its rect instead of wrapping, so each text stays on one line
        // whatever its width.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>Places a rect by its top-left corner, measured from its parent's top-left, y downwards.</summary>
    static void Place(RectTransform rt, float x, float top, float width, float height)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        // The y axis points up, so the distance from the top is negated: the swatch's top of 170
        // becomes a position of -170.
        rt.anchoredPosition = new Vector2(x, -top);
        rt.sizeDelta = new Vector2(width, height);
    }

    static void TopStretch(RectTransform rt, float top, float height)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        // The width is relative to the anchors, so 0 means exactly as wide as the parent, while
        // the height is absolute because both anchors share one y.
        rt.sizeDelta = new Vector2(0, height);
    }

    /// <summary>
    /// Makes a rect fill its parent exactly and follow its size. Returns the rect so a call can
    /// wrap its creation.
    /// </summary>
    static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Returns the graphic in its own type, so a wrapped Make&lt;Image&gt; can still be stored as
    /// an Image.
    /// </summary>
    static T Stretch<T>(T graphic) where T : Graphic
    {
        Stretch(graphic.rectTransform);
        return graphic;
    }

    static void Inset(RectTransform rt, float by)
    {
        // Top and bottom get half the side margin: 20 in the 348 x 120 input field gives a text
        // area of 308 x 100. This holds only for a rect stretched over its parent.
        rt.offsetMin = new Vector2(by, by / 2);
        rt.offsetMax = new Vector2(-by, -by / 2);
    }

    static Sprite SolidSprite(string name, Color32 color)
    {
        // Point filtering keeps the pixels unblended when scaled, so the sprite shows its exact
        // colour.
        var tex = new Texture2D(8, 8) { name = name, filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel32(x, y, color);
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Made on first use and then kept, so the greeting frame and the input field share one texture
    /// per demo.
    /// </summary>
    Sprite? m_FrameSprite;

    /// <summary>A 24 x 24 frame: a light 6-pixel edge round a dark middle, sliced 8 pixels in from each side.</summary>
    Sprite FrameSprite()
    {
        if (m_FrameSprite is not null) return m_FrameSprite;
        var tex = new Texture2D(24, 24) { name = "frame", filterMode = FilterMode.Point };
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                // Columns and rows 0 to 5 and 18 to 23 are edge, leaving a dark middle of 12 x 12.
                bool edge = x < 6 || y < 6 || x >= 18 || y >= 18;
                tex.SetPixel32(x, y, edge ? FrameEdgeColor : FrameFillColor);
            }
        tex.Apply();
        // The 8-pixel border holds the 6-pixel edge plus 2 pixels of fill, so the stretched centre
        // is plain fill and the edge keeps its thickness. A border under 6 would stretch part of
        // the edge. The type name is written in full because the helper method Rect hides it here.
        return m_FrameSprite = Sprite.Create(tex, new Engine.Mathematics.Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(8, 8, 8, 8));
    }
}
