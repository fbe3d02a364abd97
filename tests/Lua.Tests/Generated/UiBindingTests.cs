/*
 * Drives the engine's UI from Lua and checks the outcome from both sides. For each test the
 * constructor resets the engine, captures the log, sets the liveness test and screen size and
 * gives Lua a font; Dispose closes the state, resets the engine and puts a console sink back. Most
 * scripts start with the Canvas prelude, which builds a canvas and defines make. C# then finds the
 * same objects by name and reads results with GetGlobal, so whatever is checked after the script
 * must be a Lua global. Engine, log and screen settings are static, which is why the class runs in
 * the shared collection.
 */
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Text;
using Engine.Time;
using Engine.UI;
using LuaHost;
using LuaHost.EngineBindLists;
using Text = Engine.UI.Text;

namespace LuaTests.Generated;

/// <summary>The UI part of the engine list as scripts use it: canvases, text, buttons, sliders, events, sprites.</summary>
[Collection(SharedStatics.Name)]
public sealed class UiBindingTests : IDisposable
{
    readonly CaptureSink _log = new();
    /// <summary>
    /// Made without options, yet scripts find the Engine table in it. As a field initialiser it
    /// runs before the constructor body, so the state exists before the engine is reset.
    /// </summary>
    readonly LuaState _lua = new();

    public UiBindingTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Log.SetSinks(_log);
        EngineBindings.UseEngineLiveness();
        // The same size as the scaler's referenceResolution in Canvas, so scaling with the screen
        // leaves sizes as the scripts write them.
        Screen.SetMetrics(828, 1792, Screen.dpi);
        _lua.SetGlobal("font", new Font("Fixed", new FixedFace()));
    }

    public void Dispose()
    {
        // The closed-state test has already disposed _lua by the time this runs, so a second
        // Dispose must do no harm.
        _lua.Dispose();
        EngineRuntime.Reset();
        // The sinks are static: without this, later tests would go on writing to this test's
        // capture.
        Log.SetSinks(new ConsoleSink());
    }

    object? Run(string script) => _lua.DoString(script).FirstOrDefault();

    /// <summary>
    /// Joined to the front of a script, so its locals root, canvas and UI are visible there. A
    /// later Run is a separate chunk and sees only globals such as make. Each object from make gets
    /// a RectTransform first, then the component types passed after the parent.
    /// </summary>
    const string Canvas = """
        local GameObject, UI = Engine.Core.GameObject, Engine.UI
        local root = GameObject.New("Lua Canvas", UI.RectTransform, UI.Canvas, UI.CanvasScaler)
        local canvas = root:GetComponent(UI.Canvas)
        canvas.renderMode = UI.RenderMode.ScreenSpaceOverlay
        local scaler = root:GetComponent(UI.CanvasScaler)
        scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
        scaler.referenceResolution = Vector2(828, 1792)

        function make(name, parent, ...)
          local go = GameObject.New(name, UI.RectTransform, ...)
          go.transform:SetParent(parent, false)
          return go
        end
        """;

    [Fact]
    public void AScriptBuildsATextUnderACanvasAndMeasuresIt()
    {
        // A failed assert raises a Lua error, so "ok" comes back only when all of them hold.
        // oneLine and twoLines have no "local" because C# reads them afterwards.
        Assert.Equal("ok", Run(Canvas + "\n" + """
            local label = make("Label", root.transform, UI.Text)
            local text = label:GetComponent(UI.Text)
            assert(text.rectTransform == label.transform, "the transform of a UI object is its rect transform")
            text.font = font
            text.fontSize = 20
            text.alignment = Engine.Text.TextAnchor.MiddleCenter
            text.color = Color(1, 0.5, 0, 1)
            label.transform.sizeDelta = Vector2(400, 100)
            text.text = "one line"
            oneLine = text.preferredHeight
            text.text = "first\nsecond"
            twoLines = text.preferredHeight
            assert(text.text == "first\nsecond", "text reads back")
            assert(text.color == Color(1, 0.5, 0, 1), "colours cross by value")
            assert(text.canvas == canvas, "the text finds its canvas")
            assert(label.transform.rect.width == 400, "rects cross by value")
            return "ok"
            """));
        // The fixed face is 1 em from ascent to descent: one line of size 20 is 20 high.
        Assert.Equal(20.0, Convert.ToDouble(_lua.GetGlobal("oneLine")), 3);
        // Two lines of 20 with no gap between them make 40.
        Assert.Equal(40.0, Convert.ToDouble(_lua.GetGlobal("twoLines")), 3);

        var text = GameObject.Find("Lua Canvas")!.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal("first\nsecond", text.text);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        // The font went from C# into a Lua global and back through text.font, and must still be
        // the same instance rather than a copy.
        Assert.Same(_lua.GetGlobal("font"), text.font);
    }

    [Fact]
    public void AButtonCallsItsLuaListenerWhenClickedFromCSharp()
    {
        // button and onClick are globals because a later chunk uses them to remove the listener.
        Run(Canvas + "\n" + """
            local go = make("Button", root.transform, UI.Image, UI.Button)
            button = go:GetComponent(UI.Button)
            clicks = 0
            onClick = function() clicks = clicks + 1 end
            button.onClick:AddListener(onClick)
            """);
        var button = GameObject.Find("Lua Canvas")!.transform.Find("Button")!.GetComponent<Button>()!;
        Assert.Equal(1, button.onClick.GetListenerCount());

        button.onClick.Invoke();
        button.onClick.Invoke();
        Assert.Equal(2.0, _lua.GetGlobal("clicks"));

        // The same function gives the same delegate, so removing finds what was added.
        Run("button.onClick:RemoveListener(onClick)");
        Assert.Equal(0, button.onClick.GetListenerCount());
        // With no listener left this click must change nothing, so clicks stays at 2.
        button.onClick.Invoke();
        Assert.Equal(2.0, _lua.GetGlobal("clicks"));
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        // The failing listener is added first, so ran becomes true only if its error does not stop
        // the ones after it.
        Run(Canvas + "\n" + """
            local go = make("Button", root.transform, UI.Image, UI.Button)
            local button = go:GetComponent(UI.Button)
            ran = false
            button.onClick:AddListener(function() error("boom from the listener") end)
            button.onClick:AddListener(function() ran = true end)
            """);
        var button = GameObject.Find("Lua Canvas")!.transform.Find("Button")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        Assert.Equal(true, _lua.GetGlobal("ran"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("ButtonClickedEvent listener", StringComparison.Ordinal) && e.Message.Contains("boom from the listener"));
    }

    [Fact]
    public void AListenerOfAClosedStateIsRefusedWithALogLineAndNothingElse()
    {
        Run(Canvas + "\n" + """
            local go = make("Button", root.transform, UI.Image, UI.Button)
            go:GetComponent(UI.Button).onClick:AddListener(function() end)
            """);
        var button = GameObject.Find("Lua Canvas")!.transform.Find("Button")!.GetComponent<Button>()!;
        // The button still holds the delegate after its state is gone. Invoke must then return
        // normally and leave an error line; an exception here would fail the test.
        _lua.Dispose();
        button.onClick.Invoke();
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ButtonClickedEvent"));
    }

    [Fact]
    public void ValueEventsPassTheirValueToLua()
    {
        // The range is set before the listener is added, so the first value seen comes from
        // assigning 3.6, which wholeNumbers rounds to 4. The toggle is likewise switched off
        // first, so that setting it to true is a real change.
        Run(Canvas + "\n" + """
            local go = make("Slider", root.transform, UI.Image, UI.Slider)
            slider = go:GetComponent(UI.Slider)
            slider.minValue, slider.maxValue = 0, 10
            slider.wholeNumbers = true
            seen = {}
            slider.onValueChanged:AddListener(function(v) seen[#seen + 1] = v end)
            slider.value = 3.6
            local t = make("Toggle", root.transform, UI.Toggle):GetComponent(UI.Toggle)
            t.isOn = false
            t.onValueChanged:AddListener(function(on) toggled = on end)
            t.isOn = true
            """);
        // The listener gets the rounded value, the same one that the slider reads back.
        Assert.Equal(4.0, _lua.DoString("return seen[1]")[0]);
        Assert.Equal(4.0, _lua.DoString("return slider.value")[0]);
        Assert.Equal(true, _lua.GetGlobal("toggled"));
    }

    [Fact]
    public void ImagesTakeSpritesMadeFromTexturesAndEnumsReadBack()
    {
        // Indexing an enum table with a value gives its name, so Type[image.type] is "Filled". The
        // == checks need the same C# object to compare equal each time it reaches Lua.
        Assert.Equal("ok", Run(Canvas + "\n" + """
            local R = Engine.Rendering
            local tex = R.Texture2D.New(4, 4)
            tex.filterMode = R.FilterMode.Point
            tex:Apply()
            local sprite = R.Sprite.Create(tex)
            local image = make("Image", root.transform, UI.Image):GetComponent(UI.Image)
            image.sprite = sprite
            image.type = UI.Image.Type.Filled
            image.fillAmount = 0.25
            assert(image.sprite == sprite and image.sprite.texture == tex, "sprite and texture keep their identity")
            assert(image.type == UI.Image.Type.Filled and UI.Image.Type[image.type] == "Filled", "nested enums")
            local group = root:AddComponent(UI.CanvasGroup)
            group.alpha = 0.5
            assert(math.abs(group.alpha - 0.5) < 1e-6, "canvas group")
            local es = GameObject.New("EventSystem", UI.Events.EventSystem, UI.Events.StandaloneInputModule)
            assert(UI.Events.EventSystem.current == es:GetComponent(UI.Events.EventSystem), "event system")
            assert(not UI.Events.EventSystem.current:IsPointerOverGameObject(), "nothing under the pointer")
            return "ok"
            """));
    }

    [Fact]
    public void WrongValuesNameTheMemberAndAreRefused()
    {
        // The searches are plain text, since the dot in "Text.fontSize" would otherwise match any
        // character. The error is also the assert's message, so a mismatch shows what was really
        // raised. IsNull goes by the liveness test set in the constructor: the Lua value still
        // exists after DestroyImmediate but counts as null.
        Assert.Equal("ok", Run(Canvas + "\n" + """
            local text = make("Label", root.transform, UI.Text):GetComponent(UI.Text)
            local ok, err = pcall(function() text.fontSize = "big" end)
            assert(not ok and string.find(err, "Text.fontSize", 1, true), err)
            ok, err = pcall(function() text.rectTransform.sizeDelta = 5 end)
            assert(not ok and string.find(err, "RectTransform.sizeDelta", 1, true), err)
            Engine.Core.EngineObject.DestroyImmediate(text.gameObject)
            assert(IsNull(text), "a destroyed text tests dead")
            return "ok"
            """));
    }

    /// <summary>A face whose glyphs are boxes half an em wide; ascent 0.8 em and descent 0.2 em, no gap.</summary>
    sealed class FixedFace : IFontFace
    {
        public string Name => "Fixed";

        /// <summary>
        /// Claims each code point, so no test text depends on which characters a real font has.
        /// </summary>
        public bool HasGlyph(int codePoint) => true;

        /// <summary>
        /// At size 20 this is 16 + 4 + 0 = 20, the line height that the text measuring test
        /// expects.
        /// </summary>
        public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

        public GlyphBitmap? Rasterize(int codePoint, float pixelSize)
        {
            // Size 20 gives a box 10 wide. At size 1 the cast would give 0, so Max keeps at least
            // one pixel each way.
            int w = Math.Max(1, (int)(pixelSize / 2)), h = Math.Max(1, (int)(pixelSize * 0.7f));
            // A space has no pixels but still passes pixelSize / 2, as the boxes do.
            if (codePoint == ' ') return new GlyphBitmap(0, 0, 0, 0, pixelSize / 2, Array.Empty<byte>());
            var px = new byte[w * h];
            Array.Fill(px, (byte)255);
            return new GlyphBitmap(w, h, 0, h, pixelSize / 2, px);
        }
    }
}
