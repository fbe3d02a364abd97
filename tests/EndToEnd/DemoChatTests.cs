using System.Numerics;
using AppCore;
using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Prefs;
using Engine.UI;
using Engine.UI.Events;
using EndToEnd.ContentBuilderTests;
using LuaHost;

namespace EndToEnd;

/// <summary>
/// The demo's chat over content built from the demo sources, driven by the demo's own Lua module and by scripted
/// pointer and keyboard input through the real event system and the desktop text-input overlay: its rich lines
/// show their emoji, the link opens the dialog, the language buttons switch fonts and texts, and typed text sent
/// with Enter or the Send button becomes a new line.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoChatTests : PointerModuleTest
{

    public DemoChatTests() : base("chat-e2e-")
    {
        // The answers land a frame after the input has played out.
        m_framesAfterInput = 1;
        DevicePlatform.TextInput = new DesktopTextInputOverlay(300);
    }

    public override void Dispose()
    {
        MyText.MainLua = null;
        FontUtil._mTextFontConfig = null;
        base.Dispose();
        FontAsset.faceLoader = null;
        ResourceStore.bundlePath = null;
        EmojiText.RichTextHooks.CreateOverlayObject = null;
        EmojiText.EmojiText.release();
    }

    /// <summary>Opens the chat in <paramref name="language"/> with the scripts on the Lua manager's state, as in the game.</summary>
    (Transform chat, LuaState lua) OpenChat(string? language, string? expected = null)
    {
        var (res, canvas) = OpenPanelCanvas();
        // The installed faces for the fonts the content names, and the built-in resources for the emoji table.
        FontAsset.faceLoader = Engine.Raylib.RaylibFontLoader.Shared;
        ResourceStore.bundlePath = Path.Combine(m_root, "content", "resources.bundra");
        FontUtil.InitConfig();
        // Overlay items are the content's "EmojiImage" template, as the client wiring has it.
        EmojiText.RichTextHooks.CreateOverlayObject = parent => res.LoadPrefabSync(EmojiText.RichTextHooks.TemplateName, parent);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        manager.lua?.Dispose();
        var lua = DemoLua();
        manager.lua = lua;
        MyText.MainLua = lua;
        lua.SetGlobal("res", res);
        lua.SetGlobal("canvas", canvas);
        lua.DoString("chat = require('demo.DemoChat'); chat.toggle(res, canvas, " + (language == null ? "nil" : "'" + language + "'") + ")", "=test");
        FramesUntil(() => Said("DemoChat: language " + (expected ?? language)), "the chat's opening");
        for (int i = 0; i < 4; i++) Frame();
        var chat = Enumerable.Range(0, canvas.transform.childCount).Select(i => canvas.transform.GetChild(i)!)
            .Single(t => t.name.StartsWith("DemoChat", StringComparison.Ordinal));
        return (chat, lua);
    }

    static string SpriteNames(Transform line) => string.Join(" ", Enumerable.Range(0, line.childCount)
        .Select(i => line.GetChild(i)!.GetComponent<MImage>())
        .Where(image => image != null && image.gameObject.activeInHierarchy && image.sprite != null)
        .Select(image => image!.sprite!.name));

    [Fact]
    public void The_chat_shows_its_emoji_opens_the_link_dialog_and_switches_language_fonts()
    {
        var (chat, _) = OpenChat("us");
        var title = chat.Find("Title")!.GetComponent<MyText>()!;
        Assert.Equal("Chat", title.text);
        Assert.Equal("DejaVuSans", title.font!.name);
        Assert.Equal("Coins: 1,234,567", chat.Find("Money")!.GetComponent<MyText>()!.text);
        Assert.Equal("Say hello to everyone!", chat.Find("Greeting")!.GetComponent<Text>()!.text);
        FramesUntil(() => Said("DemoChat: the greeting has played"), "the greeting's animation");

        // The icon tag, the heart, the skin-toned thumbs up (the longer sequence wins over the plain one) and the
        // plain one, each an overlay showing its sprite.
        { var l1 = chat.Find("Lines/Line1")!; for (int i = 0; i < l1.childCount; i++) { var c = (RectTransform)l1.GetChild(i)!; var im = c.GetComponent<MImage>(); Console.WriteLine("PROBE " + c.name + " active=" + c.gameObject.activeInHierarchy + " sprite=" + (im?.sprite?.name ?? "-") + " color=" + im?.color + " pos=" + c.anchoredPosition + " size=" + c.sizeDelta + " enabled=" + im?.enabled); } }
        Assert.Equal("emoji1", SpriteNames(chat.Find("Lines/Line1")!));
        Assert.Equal("emoji5 emoji2 emoji4 emoji3", SpriteNames(chat.Find("Lines/Line2")!));
        var line3 = chat.Find("Lines/Line3")!.GetComponent<EmojiText.EmojiText>()!;
        Assert.Contains("<color=#FFB300>the shop</color>", line3.text, StringComparison.Ordinal);

        // A click on the link's words reaches the script's callback, which opens the dialog.
        var link = chat.Find("Link")!.GetComponent<RegexHypertext>()!;
        var span = Assert.Single(link.Spans);
        Assert.Equal("https://example.com/rules", span.Url);
        var box = Assert.Single(span.BoundingBoxes);
        var world = link.transform.TransformPoint(new Vector3(box.center.X, box.center.Y, 0));
        Assert.False(chat.Find("Dialog")!.gameObject.activeSelf);
        Click(new Vector2(world.X, world.Y));
        Assert.True(Said("DemoChat: the link https://example.com/rules was clicked"), Said());
        Assert.True(chat.Find("Dialog")!.gameObject.activeSelf);
        Assert.Equal("Open the page?", chat.Find("Dialog/Text")!.GetComponent<MyText>()!.text);
        Click(CentreOf(chat.Find("Dialog")!));
        Assert.False(chat.Find("Dialog")!.gameObject.activeSelf);

        // The language buttons: the preference, the per-language fonts and texts, and the chat lines' font.
        foreach (var (button, code, font, titleText, coins) in new[]
        {
            ("Thai", "th", "ThaiFont", "แชท", "เหรียญ: 1,234,567"),
            ("Chinese", "cn", "ChineseFont", "聊天", "金币：1,234,567"),
            ("English", "us", "DejaVuSans", "Chat", "Coins: 1,234,567"),
        })
        {
            Click(CentreOf(chat.Find(button)!));
            Assert.True(Said("DemoChat: language " + code + ", font " + font), Said());
            Assert.Equal(code, Prefs.GetString("Language", ""));
            Assert.Equal((font, titleText), (title.font!.name, title.text));
            Assert.Equal(font, chat.Find("Link")!.GetComponent<MyText>()!.font!.name);
            Assert.Equal(font, chat.Find("Lines/Line4")!.GetComponent<EmojiText.EmojiText>()!.font!.name);
            Assert.Equal(coins, chat.Find("Money")!.GetComponent<MyText>()!.text);
        }
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("th", "th", "ThaiFont")]
    [InlineData("cn", "cn", "ChineseFont")]
    [InlineData("fr", "us", "DejaVuSans")]   // no texts for it: English
    public void Opened_without_a_language_the_chat_takes_the_players_preference(string preference, string expected, string font)
    {
        Prefs.SetString("Language", preference);
        var (chat, _) = OpenChat(null, expected);
        Assert.Equal(expected, Prefs.GetString("Language", ""));
        Assert.Equal(font, chat.Find("Title")!.GetComponent<MyText>()!.font!.name);
    }

    [Fact]
    public void Text_typed_and_sent_with_enter_or_the_send_button_becomes_a_new_line_and_an_empty_field_sends_nothing()
    {
        var (chat, lua) = OpenChat("us");
        var field = chat.Find("InputPanel/Container/Field")!;
        var lines = Enumerable.Range(1, 6).Select(i => chat.Find("Lines/Line" + i)!.GetComponent<EmojiText.EmojiText>()!).ToArray();

        var container = chat.Find("InputPanel/Container")!;
        Click(CentreOf(field));
        Assert.True(DevicePlatform.TextInput.KeyboardVisible);
        Assert.True(Said("DemoChat: the keyboard shows"), Said());
        // The input is raised above the keyboard while it shows, and back in its place once it hides.
        Assert.True(container.localPosition.Y > 0f, "the input stays at " + container.localPosition.Y);
        m_input.Type("hi there 👍").Idle().PressKey(Key.Return);
        PlayInput();
        Assert.True(Said("DemoChat: sent \"hi there 👍\""), Said());
        Assert.Equal("", DevicePlatform.TextInput.Text);
        Assert.False(DevicePlatform.TextInput.KeyboardVisible);
        Assert.Equal(0f, container.localPosition.Y);
        Assert.StartsWith("Me: hi there ", lines[4].text, StringComparison.Ordinal);

        // An empty field: neither Enter nor the button sends.
        Click(CentreOf(field));
        m_input.PressKey(Key.Return);
        PlayInput();
        Click(CentreOf(chat.Find("InputPanel/Container/Send")!));
        Assert.Equal(1, m_log.Entries.Count(e => e.Message.Contains("DemoChat: sent ", StringComparison.Ordinal)));

        // Text the window cannot type, pasted, and sent with the button: the sixth line. One more and the first
        // line scrolls away.
        field.GetComponent<NativeInputField>()!.Paste("สวัสดี 你好");
        Click(CentreOf(chat.Find("InputPanel/Container/Send")!));
        Assert.True(Said("DemoChat: sent \"สวัสดี 你好\""), Said());
        Assert.Equal("Me: สวัสดี 你好", lines[5].text);
        Assert.StartsWith("Ann: ", lines[0].text, StringComparison.Ordinal);
        Assert.Equal(true, lua.DoString("return chat.send('one more')", "=test")[0]);
        Assert.StartsWith("Bo: ", lines[0].text, StringComparison.Ordinal);
        Assert.Equal("Me: one more", lines[5].text);
        Assert.DoesNotContain(m_log.Entries, e => e.Level == LogLevel.Error);
    }

    // Light pixels (chat text) in a rectangle given top-down, as the window's capture counts rows from the bottom.
    static int LightPixels(Engine.Rendering.Texture2D shot, int x0, int top, int x1, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = shot.GetPixel32(x, shot.height - 1 - y);
            if (p.r > 170 && p.g > 170 && p.b > 170) n++;
        }
        return n;
    }

    [DisplayFact]
    public void In_a_real_window_text_typed_in_the_keyboard_band_and_sent_with_enter_is_drawn_as_a_new_line() => DemoWindow.Shared.Run(() =>
    {
        DemoWindow.Shared.Attach();
        try
        {
            var backend = DemoWindow.Shared.Backend;
            var (chat, _) = OpenChat("us");
            // The fifth line is empty at first: 10 + 4 x 68 units below the lines' top, 64 high, at half scale.
            const int Top = 188 + 100 + (10 + 4 * 68) / 2, Bottom = Top + 32;
            var before = backend.CaptureScreen()!;
            int emptyLine = LightPixels(before, 40, Top, 370, Bottom);

            Click(CentreOf(chat.Find("InputPanel/Container/Field")!));
            m_input.Type("Hello from the window").Idle(3);
            PlayInput();
            var typing = backend.CaptureScreen()!;
            if (Environment.GetEnvironmentVariable("CHAT_TYPING_SCREENSHOT") is { Length: > 0 } typed) backend.SaveScreenshot(typed);
            // The band is 300 px high at the bottom of the window; its top 56 px show the field's text.
            int bandText = LightPixels(typing, 0, Height - 300, Width, Height - 244);
            m_input.PressKey(Key.Return).Idle(3);
            PlayInput();
            var sent = backend.CaptureScreen()!;
            int newLine = LightPixels(sent, 40, Top, 370, Bottom);

            Assert.True(Said("DemoChat: sent \"Hello from the window\""), Said());
            Assert.False(DevicePlatform.TextInput.KeyboardVisible);
            Assert.True(emptyLine < 10 && bandText > 40 && newLine > 150,
                "the fifth line had " + emptyLine + " light pixels, the band " + bandText + " while typing, the line " + newLine + " once sent");
            if (Environment.GetEnvironmentVariable("CHAT_WINDOW_SCREENSHOT") is { Length: > 0 } keep) backend.SaveScreenshot(keep);
        }
        finally { DemoWindow.Detach(); }
    });
}
