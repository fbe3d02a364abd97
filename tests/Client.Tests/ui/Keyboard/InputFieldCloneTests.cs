/*
 * Exercises changeFocus, which focuses the shown field at once and passes the focus to the real
 * field over the following frames. The tests therefore check the first step directly after the
 * call and the second after a few frames.
 */
using Engine.Core;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.UI.Keyboard;

/// <summary>The focus hand-over from the field the player sees to the real one, each caret at the end of its text.</summary>
public sealed class InputFieldCloneTests : UiWorldTest
{
    InputField Field(string name, string text)
    {
        var rect = Box(name, Canvas.transform, 0, 0, 400, 60, typeof(Image), typeof(InputField));
        var label = Box(name + "Text", rect, 0, 0, 400, 60, typeof(Engine.UI.Text));
        var field = rect.GetComponent<InputField>()!;
        field.textComponent = label.GetComponent<Engine.UI.Text>();
        field.text = text;
        return field;
    }

    [Fact]
    public void The_real_field_ends_focused_with_its_caret_at_the_end_and_no_selection()
    {
        var show = Field("Show", "hello");
        var real = Field("Real", "typed so far");
        var clone = new GameObject("Clone").AddComponent<InputFieldClone>()!;
        clone.inputFieldShow = show;
        clone.inputFieldReal = real;
        Settle();

        clone.changeFocus();
        Assert.True(show.isFocused);
        Frames(3);

        Assert.False(show.isFocused);
        Assert.True(real.isFocused);
        Assert.Same(real.gameObject, Events.currentSelectedGameObject);
        // "typed so far" has 12 characters; anchor and focus both at 12 mean a caret behind the
        // last one with nothing selected, so typing appends and does not replace the text.
        Assert.Equal((12, 12), (real.selectionAnchorPosition, real.selectionFocusPosition));
    }

    /// <summary>
    /// inputFieldShow is left null, and the real field must still get the focus, with its caret
    /// after "abc".
    /// </summary>
    [Fact]
    public void Missing_fields_are_skipped()
    {
        var clone = new GameObject("Clone").AddComponent<InputFieldClone>()!;
        clone.inputFieldReal = Field("Real", "abc");
        clone.changeFocus();
        Frames(3);
        Assert.True(clone.inputFieldReal.isFocused);
        Assert.Equal(3, clone.inputFieldReal.caretPosition);
    }
}
