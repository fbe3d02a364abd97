/*
 * Exercises a text input field through scripted keys, taps and clipboard text: focus, caret and
 * selection, character filtering, editing keys, submit and cancel, and caret drawing. MakeField
 * builds a field with its label and records the field's events in three lists, and Focus activates
 * it with the caret at the end. Input queued on Script takes effect in Play, so assertions come
 * after that call. Text, caret and recorded events build up within a test, and later expectations
 * depend on earlier steps.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Text;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public class InputFieldTests : UIEventTest
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so these lists
    /// start empty.
    /// </summary>
    readonly List<string> _changes = new(), _ends = new(), _submits = new();

    InputField MakeField(InputField.ContentType type = InputField.ContentType.Standard, string text = "", bool withFont = false)
    {
        var box = Box("Field", Canvas, 0, 0, 300, 40, typeof(InputField));
        // The label is stretched over the 300 by 40 box and is 10 narrower and 6 lower, which
        // makes it 290 by 34 with its left edge at x = 5. The tap test relies on that edge.
        var label = Place(MakeRect("Text", box, typeof(Engine.UI.Text)), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, -6))
            .GetComponent<Engine.UI.Text>()!;
        if (withFont) { label.font = TextKit.MakeFont(); label.fontSize = 20; }
        var field = box.GetComponent<InputField>()!;
        field.textComponent = label;
        field.contentType = type;
        field.text = text;
        // The listeners are attached after the starting text is set, so that assignment never
        // shows up in the recorded changes.
        field.onValueChanged.AddListener(_changes.Add);
        field.onEndEdit.AddListener(_ends.Add);
        field.onSubmit.AddListener(_submits.Add);
        Settle();
        return field;
    }

    void Focus(InputField field)
    {
        field.ActivateInputField();
        // Activating selects the whole text, and typing would then replace it. Moving to the end
        // without extending the selection leaves a bare caret there.
        field.MoveTextEnd(false);
    }

    /// <summary>
    /// Control is held down around the key, so the field sees a shortcut and not a typed letter.
    /// This only queues the input; the caller still has to call Play.
    /// </summary>
    void Ctrl(Key key) => Script.KeyDown(Key.LeftControl).KeyDown(key).KeyUp(key).KeyUp(Key.LeftControl);

    [Fact]
    public void Typing_into_a_focused_field_inserts_at_the_caret_and_reports_each_change()
    {
        var field = MakeField();
        Script.Type("Hel").Type("lo");
        Play();
        Assert.Equal("", field.text); // not focused: typing goes nowhere

        Focus(field);
        Script.Type("Hel").Type("lo");
        Play();
        Assert.Equal("Hello", field.text);
        Assert.Equal(5, field.caretPosition);
        // Changes are reported per character, not per Type call: two calls carrying five
        // characters give five reports.
        Assert.Equal(new[] { "H", "He", "Hel", "Hell", "Hello" }, _changes);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void Pressing_the_field_focuses_it_selecting_everything_and_a_second_press_places_the_caret()
    {
        var field = MakeField(text: "abc", withFont: true);
        Script.Tap(new Vector2(150, 20));
        Play();
        Assert.True(field.isFocused);
        Assert.Same(field.gameObject, Events.currentSelectedGameObject);
        Assert.Equal((0, 3), (field.selectionAnchorPosition, field.selectionFocusPosition));

        // Glyphs are 10 wide from the label's left edge at x = 5: x = 17 is in the second character's left half.
        Script.Tap(new Vector2(17, 20));
        Play();
        // The tap is 17 - 5 = 12 into the text, and the second character runs from 10 to 20 with
        // its middle at 15. The caret therefore goes before it, at index 1, and the selection
        // collapses.
        Assert.Equal((1, 1), (field.selectionAnchorPosition, field.selectionFocusPosition));

        Script.Tap(new Vector2(600, 600));
        Play();
        Assert.False(field.isFocused);
        // Losing focus reports the end of the edit even though the text did not change.
        Assert.Equal(new[] { "abc" }, _ends);
    }

    /// <summary>
    /// Filtering depends on what has already been accepted, not just on the character. A minus
    /// counts only at the start of a number, and a second decimal point is dropped. A name gets a
    /// capital at the start of each word and loses a doubled space and a second apostrophe. An
    /// address loses its second @ and the second of two dots in a row.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.DecimalNumber, "-0,5", "-0,5")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputField.ContentType.Name, "john  o'neil x'y", "John O'neil Xy")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Password, "se cret", "se cret")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Standard, "any thing!", "any thing!")]
    public void Content_types_let_in_only_their_characters(InputField.ContentType type, string typed, string expected)
    {
        var field = MakeField(type);
        Focus(field);
        Script.Type(typed);
        Play();
        Assert.Equal(expected, field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.Password, "abc", "***")]
    [InlineData(InputField.ContentType.Pin, "42", "**")]
    [InlineData(InputField.ContentType.Standard, "abc", "abc")]
    public void Passwords_show_masked_and_keep_the_real_text(InputField.ContentType type, string text, string shown)
    {
        var field = MakeField(type, text);
        Assert.Equal(text, field.text);
        // The mask exists only in the label, one star per character; field.text still returns the
        // real text.
        Assert.Equal(shown, field.textComponent!.text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_setting_and_pasting()
    {
        var field = MakeField();
        field.characterLimit = 4;
        Focus(field);
        Script.Type("abcdef");
        Play();
        Assert.Equal("abcd", field.text);

        field.text = "123456";
        Assert.Equal("1234", field.text);

        field.text = "12";
        field.MoveTextEnd(false);
        Script.ClipboardText = "xyz";
        // Two of the four places are taken, so only "xy" of the pasted "xyz" fits.
        Ctrl(Key.V);
        Play();
        Assert.Equal("12xy", field.text);
    }

    [Fact]
    public void Typing_replaces_the_selection()
    {
        var field = MakeField(text: "Hello World");
        field.ActivateInputField(); // selects all
        Script.Type("X");
        Play();
        Assert.Equal("X", field.text);

        field.text = "Hello World";
        // Positions lie between characters: 6 to 11 covers "World", and the space at index 5 is
        // kept.
        field.selectionAnchorPosition = 6;
        field.selectionFocusPosition = 11;
        Script.Type("There");
        Play();
        Assert.Equal("Hello There", field.text);
    }

    [Fact]
    public void Editing_keys_delete_and_move_the_caret()
    {
        var field = MakeField(text: "abcd");
        Focus(field);
        // The rows form one continuous edit that starts from "abcd" with the caret at 4. Each row
        // presses its key, types its text if it has some, and then lists the text and caret
        // expected. For example, Home moves the caret to 0 and typing X then leaves it at 1.
        var steps = new (Key key, bool shift, string type, string expectedText, int caret)[]
        {
            (Key.Backspace, false, "", "abc", 3),
            (Key.LeftArrow, false, "", "abc", 2),
            (Key.LeftArrow, false, "", "abc", 1),
            (Key.Delete, false, "", "ac", 1),
            (Key.Home, false, "X", "Xac", 1),
            (Key.End, false, "Y", "XacY", 4),
            (Key.Home, true, "", "XacY", 0),       // shift+home selects back to the start
            (Key.Backspace, false, "", "", 0),    // and backspace removes the selection
        };
        foreach (var (key, shift, type, expectedText, caret) in steps)
        {
            if (shift) Script.KeyDown(Key.LeftShift);
            Script.PressKey(key);
            // Shift is released before the row's text is typed, so it affects only the key.
            if (shift) Script.KeyUp(Key.LeftShift);
            if (type.Length > 0) Script.Type(type);
            Play();
            Assert.True((expectedText, caret) == (field.text, field.caretPosition), $"after {key}: '{field.text}' caret {field.caretPosition}");
        }
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_input_sources_clipboard()
    {
        var field = MakeField(text: "one two");
        Focus(field);
        field.selectionAnchorPosition = 0;
        field.selectionFocusPosition = 3;
        Ctrl(Key.C);
        Play();
        Assert.Equal("one", Script.ClipboardText);

        // Cutting needs no new selection, because copying left "one" selected.
        Ctrl(Key.X);
        Play();
        Assert.Equal(" two", field.text);

        field.MoveTextEnd(false);
        Script.ClipboardText = " three\nfour";
        Ctrl(Key.V);
        Play();
        Assert.Equal(" two threefour", field.text); // a single line drops the line break

        field.contentType = InputField.ContentType.Password;
        Focus(field);
        Ctrl(Key.A);
        Ctrl(Key.C);
        Play();
        // The clipboard still holds what was put there for the paste, line break included, which
        // shows that the copy wrote nothing.
        Assert.Equal(" three\nfour", Script.ClipboardText); // passwords are not copied
    }

    [Fact]
    public void Return_ends_a_single_line_edit_and_submits_escape_restores_the_text()
    {
        var field = MakeField(text: "start");
        Focus(field);
        Script.Type("ed").PressKey(Key.Return);
        Play();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "started" }, _submits);
        Assert.Equal(new[] { "started" }, _ends);
        Assert.Null(Events.currentSelectedGameObject);

        Focus(field);
        // The edit begins from "started", so that is the text Escape goes back to, dropping the
        // "!!".
        Script.Type("!!").PressKey(Key.Escape);
        Play();
        Assert.Equal("started", field.text);
        Assert.True(field.wasCanceled);
        // The second entry already has the restored text, so a cancelled edit also reports its
        // end, and does so with the text put back.
        Assert.Equal(new[] { "started", "started" }, _ends);
    }

    [Fact]
    public void Multi_line_fields_take_return_as_a_new_line_and_move_between_lines()
    {
        var field = MakeField();
        field.lineType = InputField.LineType.MultiLineNewline;
        Focus(field);
        // The caret is after "cde", in column 3, when Up is pressed. The first line has only two
        // characters, so the caret stops at its end and X lands after "ab".
        Script.Type("ab").PressKey(Key.Return).Type("cde").PressKey(Key.UpArrow).Type("X");
        Play();
        Assert.Equal("abX\ncde", field.text);
        Assert.True(field.isFocused);
        Assert.Empty(_submits);
    }

    [Fact]
    public void A_read_only_field_focuses_but_does_not_change()
    {
        var field = MakeField(text: "fixed");
        field.readOnly = true;
        Focus(field);
        Script.Type("x").PressKey(Key.Backspace);
        Play();
        Assert.Equal("fixed", field.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void The_caret_is_drawn_only_while_focused_and_blinks()
    {
        var field = MakeField(text: "ab", withFont: true);
        var caret = Canvas.GetComponentInChildren<InputFieldCaret>()!;
        Assert.NotNull(caret);
        Frame();
        Assert.Equal(0, caret.canvasRenderer.vertexCount);

        Focus(field);
        Frame();
        // Four vertices make one rectangle, here the caret itself.
        Assert.Equal(4, caret.canvasRenderer.vertexCount);
        bool sawOff = false;
        // Steps through at most 40 * 0.02 = 0.8 seconds and stops at the first frame in which the
        // caret has no vertices.
        for (int i = 0; i < 40 && !sawOff; i++) { Frame(0.02f); sawOff = caret.canvasRenderer.vertexCount == 0; }
        Assert.True(sawOff, "the caret never blinked off");

        // The other end of the selection is still at 2, so this selects both characters.
        field.selectionAnchorPosition = 0;
        Frame();
        Assert.Equal(4, caret.canvasRenderer.vertexCount); // the selection box, drawn whatever the blink
    }

    [Fact]
    public void A_validation_hook_that_throws_is_logged_and_the_character_dropped()
    {
        var field = MakeField();
        // The hook returns the character to insert: 'a' and 'b' come back as capitals, while 'x'
        // throws. Typing goes on after the exception, which is why the B still arrives.
        field.onValidateInput = (_, _, c) => c == 'x' ? throw new InvalidOperationException("bad char") : char.ToUpperInvariant(c);
        Focus(field);
        Script.Type("axb");
        Play();
        Assert.Equal("AB", field.text);
        Assert.True(LoggedError("bad char"));
    }
}
