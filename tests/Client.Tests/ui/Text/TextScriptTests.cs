using Client.Tests.UI;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Ui.Text;

/// <summary>The rich text and the animation driver used from a script, with the real bindings.</summary>
public sealed class TextScriptTests : UiWorldTest
{
    [Fact]
    public void A_script_starts_an_animation_with_a_Lua_end_call_and_sets_rich_text()
    {
        var go = new GameObject("Label", typeof(RectTransform), typeof(Engine.UI.Text), typeof(TextAnimation), typeof(TextAnimationEx));
        go.transform.SetParent(Canvas.transform, false);
        Set("driver", go.GetComponent<TextAnimationEx>());
        Run("driver:InitComponent() driver:StarAnim('hey', 0.1, function() ended = (ended or 0) + 1 end)");
        Frames(10);
        Assert.Equal(1L, Convert.ToInt64(Run("return ended")));

        var chat = new GameObject("Chat", typeof(RectTransform), typeof(EmojiText.EmojiText));
        chat.transform.SetParent(Canvas.transform, false);
        Set("chat", chat.GetComponent<EmojiText.EmojiText>());
        Assert.Equal("<t=1,7>", Run("return chat:addTypeToContent('7')"));
        Assert.Equal("a<quad Size=14 Width=1.15>", Run("chat:SetText('a<t=1,5>') return chat.text"));
        // A broken tag from a script is logged, not thrown into the script.
        Assert.Equal("a<quad Size=14 Width=1.15>", Run("chat.text = '<t=9,1>' return chat.text"));
        Assert.Contains(Errors, e => e.Contains("cannot show", StringComparison.Ordinal));
    }
}
