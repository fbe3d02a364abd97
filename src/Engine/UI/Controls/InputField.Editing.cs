/*
 * Turns keyboard input into edits of the focused input field. OnUpdateSelected polls the editing
 * keys first and passes those that fire to KeyPressed, then feeds the typed characters to Append.
 * Edits that change the text end in ReplaceText, which refreshes the label and raises the change
 * event, while caret moves go through the caret and selection properties. The selection runs
 * between m_CaretPosition, the anchor, and m_CaretSelectPosition, the moving end; the two are
 * equal when nothing is selected. Validate filters characters both for typing here and for
 * SetText, under rules that EnforceContentType derives from the content type.
 */
using Engine.Input;
using Engine.UI.Events;

namespace Engine.UI;

using Time = Engine.Time.Time;

// Keyboard entry: once a frame, while focused, the selected field reads the editing keys and the typed text.
public partial class InputField
{
    /// <summary>
    /// In seconds of unscaled time: a key held from 0 s fires at once, again at about 0.5 s, then
    /// about every 0.05 s.
    /// </summary>
    const float KeyRepeatDelay = 0.5f, KeyRepeatInterval = 0.05f;
    /// <summary>
    /// The '.' and '@' are absent because Validate gives each a rule of its own.
    /// </summary>
    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// One key repeats at a time, the last to go down. Pressing another listed key, even one that
    /// does not repeat itself, ends the repeat of a key still held.
    /// </summary>
    [Engine.Core.DoNotClone] Key m_RepeatKey;
    [Engine.Core.DoNotClone] float m_NextRepeat;

    /// <summary>What an edit step asks for next.</summary>
    protected enum EditState { Continue, Finish }

    /// <summary>
    /// Reads through the current input module when there is one, so keys and clipboard follow its
    /// input source; otherwise through the engine's own.
    /// </summary>
    BaseInput keys => EventSystem.current?.currentInputModule?.input ?? BaseInput.engine;

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        // The field owns the keys while it edits: navigation and submit from the module wait.
        eventData.Use();
        var input = keys;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        foreach (var key in s_EditKeys)
        {
            if (!KeyFires(input, key)) continue;
            if (KeyPressed(key, ctrl, shift) == EditState.Finish)
            {
                DeactivateAfterKey();
                return;
            }
            // An edit raises onValueChanged, and a listener may end the edit; the remaining keys
            // must then be left alone.
            if (!isFocused) return;
        }

        // Typed text comes after the keys, so a Delete and a letter in the same frame remove first
        // and insert second. The loop tests isFocused on each pass for the same reason as above.
        string typed = input.inputString;
        for (int i = 0; i < typed.Length && isFocused; i++)
        {
            char c = typed[i];
            if (c == '\b') { KeyPressed(Key.Backspace, false, false); continue; }
            if (c is '\r' or '\n')
            {
                // A return already handled as a key this frame is not handled again as a character.
                if (input.GetKeyDown(Key.Return)) continue;
                if (KeyPressed(Key.Return, false, false) == EditState.Finish) { DeactivateAfterKey(); return; }
                continue;
            }
            // With control held, the letter of a shortcut such as control+A must not also be
            // typed.
            if (char.IsControl(c) || ctrl) continue;
            Append(c);
        }
    }

    /// <summary>
    /// The array order is the order in which keys pressed in the same frame act. A new editing key
    /// needs an entry here as well as a case in KeyPressed, or it is not polled.
    /// </summary>
    static readonly Key[] s_EditKeys =
    {
        Key.Backspace, Key.Delete, Key.Home, Key.End, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow,
        Key.Return, Key.Escape, Key.A, Key.C, Key.V, Key.X,
    };

    /// <summary>Down this frame, or held long enough to repeat (editing and moving keys only).</summary>
    bool KeyFires(BaseInput input, Key key)
    {
        float now = Time.unscaledTime;
        if (input.GetKeyDown(key))
        {
            m_RepeatKey = key;
            m_NextRepeat = now + KeyRepeatDelay;
            return true;
        }
        if (key != m_RepeatKey || !input.GetKey(key) || !Repeats(key)) return false;
        if (now < m_NextRepeat) return false;
        // Counted from now rather than from the missed due time, so a slow frame gives one repeat
        // and no burst afterwards.
        m_NextRepeat = now + KeyRepeatInterval;
        return true;
    }

    static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.LeftArrow or Key.RightArrow or Key.UpArrow or Key.DownArrow;

    /// <summary>
    /// Ends the edit before clearing the selection. m_AllowInput is already false by then, so a
    /// DeactivateInputField call from OnDeselect returns at once and onEndEdit is raised once. The
    /// selection is cleared only if it is still this object and no selection change is under way.
    /// </summary>
    void DeactivateAfterKey()
    {
        var es = EventSystem.current;
        DeactivateInputField();
        if (es is not null && ReferenceEquals(es.currentSelectedGameObject, gameObject) && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    /// <summary>One editing key. Letters count only with control held (select all, copy, paste, cut).</summary>
    protected virtual EditState KeyPressed(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Backspace: Backspace(); return EditState.Continue;
            case Key.Delete: ForwardSpace(); return EditState.Continue;
            case Key.Home: MoveTextStart(shift); return EditState.Continue;
            case Key.End: MoveTextEnd(shift); return EditState.Continue;
            case Key.LeftArrow: MoveLeft(shift, ctrl); return EditState.Continue;
            case Key.RightArrow: MoveRight(shift, ctrl); return EditState.Continue;
            case Key.UpArrow: MoveLine(shift, -1); return EditState.Continue;
            case Key.DownArrow: MoveLine(shift, +1); return EditState.Continue;
            case Key.Escape:
                // DeactivateInputField reads this flag and puts back the text saved when the field
                // was activated.
                m_WasCanceled = true;
                return EditState.Finish;
            case Key.Return:
                if (m_LineType == LineType.MultiLineNewline)
                {
                    Append('\n');
                    return EditState.Continue;
                }
                // Raised while the field is still focused, so onSubmit comes before the onEndEdit
                // of the deactivation that follows.
                m_OnSubmit.Invoke(m_Text);
                return EditState.Finish;
        }
        // Keys handled above have returned, so only the letters get here; without control they are
        // left to the typed-text loop.
        if (!ctrl) return EditState.Continue;
        switch (key)
        {
            case Key.A: SelectAll(); break;
            case Key.C: if (inputType != InputType.Password) keys.clipboardText = SelectedText(); break;
            case Key.V: Paste(keys.clipboardText); break;
            case Key.X:
                // A password is not put on the clipboard, but its selection is still removed. In a
                // read-only field the text is copied and Delete does nothing.
                if (inputType != InputType.Password) keys.clipboardText = SelectedText();
                Delete();
                break;
        }
        return EditState.Continue;
    }

    string SelectedText()
    {
        if (!hasTextSelection) return "";
        // The anchor may lie on either side of the focus end, so the range is ordered first:
        // anchor 5 and focus 2 give [2, 5).
        int a = Math.Min(m_CaretPosition, m_CaretSelectPosition), b = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        return m_Text.Substring(a, b - a);
    }

    // ---- edits ---------------------------------------------------------------------------------

    /// <summary>Removes the selection; true when there was one.</summary>
    bool Delete()
    {
        if (m_ReadOnly || !hasTextSelection) return false;
        int a = Math.Min(m_CaretPosition, m_CaretSelectPosition), b = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        // Set before ReplaceText, so that the label update and the listeners see the caret where
        // the removed text began.
        m_CaretPosition = m_CaretSelectPosition = a;
        ReplaceText(m_Text.Remove(a, b - a));
        return true;
    }

    void Backspace()
    {
        // Delete does its work inside this condition: if it removed a selection, that was the
        // whole edit and no further character goes.
        if (m_ReadOnly || Delete() || m_CaretSelectPosition == 0) return;
        int at = m_CaretSelectPosition - 1;
        // A surrogate pair goes as one character.
        if (at > 0 && char.IsLowSurrogate(m_Text[at]) && char.IsHighSurrogate(m_Text[at - 1])) at--;
        int length = m_CaretSelectPosition - at;
        m_CaretPosition = m_CaretSelectPosition = at;
        ReplaceText(m_Text.Remove(at, length));
    }

    void ForwardSpace()
    {
        // The caret stays where it is, since only text after it is removed; at the end of the text
        // there is nothing to do.
        if (m_ReadOnly || Delete() || m_CaretSelectPosition >= m_Text.Length) return;
        int at = m_CaretSelectPosition;
        int length = at + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[at]) && char.IsLowSurrogate(m_Text[at + 1]) ? 2 : 1;
        ReplaceText(m_Text.Remove(at, length));
    }

    /// <summary>Types one character at the caret, replacing the selection, if validation and the limit allow it.</summary>
    protected virtual void Append(char input)
    {
        if (m_ReadOnly || !isFocused) return;
        int start = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        // The selection is only left out of a copy here, so a refused character leaves text and
        // selection untouched. With "abcd", 1 to 3 selected and 'x' typed, validation sees "ad" at
        // 1, and the result is "axd" with the caret at 2.
        string withoutSelection = hasTextSelection ? m_Text.Remove(start, Math.Abs(m_CaretPosition - m_CaretSelectPosition)) : m_Text;
        char c;
        // A custom validator replaces the built-in rules rather than adding to them. If it throws,
        // the error is logged and the character dropped, so the frame's input goes on.
        try { c = m_OnValidateInput is { } v ? v(withoutSelection, start, input) : Validate(withoutSelection, start, input); }
        catch (Exception ex)
        {
            Engine.Logging.Log.Exception(ex, $"onValidateInput of input field '{name}'");
            return;
        }
        if (c == '\0') return;
        // Measured without the selection, so a full field still accepts a character that replaces
        // selected text.
        if (m_CharacterLimit > 0 && withoutSelection.Length >= m_CharacterLimit) return;
        m_CaretPosition = m_CaretSelectPosition = start + 1;
        ReplaceText(withoutSelection.Insert(start, c.ToString()));
    }

    /// <summary>Pastes at the caret: each character is validated as if typed; what passes the limit is dropped.</summary>
    void Paste(string? clip)
    {
        if (m_ReadOnly || string.IsNullOrEmpty(clip)) return;
        for (int i = 0; i < clip.Length; i++)
        {
            char c = clip[i];
            // Dropping '\r' turns a Windows line break into a single '\n', which is kept only
            // where return inserts a new line.
            if (c is '\r' || (c == '\n' && m_LineType != LineType.MultiLineNewline)) continue;
            if (char.IsControl(c) && c != '\n' && c != '\t') continue;
            // Goes through Append one character at a time, so onValueChanged is raised for each
            // accepted character, and the first accepted one replaces the selection.
            Append(c);
        }
    }

    /// <summary>
    /// Takes text that the caller has already validated and sets it without further checks; callers
    /// place the caret first. The blink restarts so the caret shows right after an edit, and the
    /// label is updated before listeners run.
    /// </summary>
    void ReplaceText(string next)
    {
        m_Text = next;
        ClampPositions();
        m_BlinkStartTime = Time.unscaledTime;
        UpdateLabel();
        m_OnValueChanged.Invoke(m_Text);
    }

    // ---- caret moves ---------------------------------------------------------------------------

    void MoveLeft(bool shift, bool ctrl)
    {
        // Without shift, an arrow collapses the selection to its edge on that side instead of
        // stepping from the caret, even with control held.
        if (hasTextSelection && !shift)
        {
            caretPosition = Math.Min(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int to = ctrl ? WordStartBefore(m_CaretSelectPosition) : StepBack(m_CaretSelectPosition);
        if (shift) selectionFocusPosition = to;
        else caretPosition = to;
    }

    void MoveRight(bool shift, bool ctrl)
    {
        if (hasTextSelection && !shift)
        {
            caretPosition = Math.Max(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int to = ctrl ? WordEndAfter(m_CaretSelectPosition) : StepForward(m_CaretSelectPosition);
        if (shift) selectionFocusPosition = to;
        else caretPosition = to;
    }

    /// <summary>Up or down a line keeping the column; on a single line, to the start or the end.</summary>
    void MoveLine(bool shift, int direction)
    {
        int to;
        if (!multiLine) to = direction < 0 ? 0 : m_Text.Length;
        else
        {
            // The search starts one before the caret, because a newline at the caret ends the
            // current line rather than starting it. In "abc\nde" with the caret at 5, lineStart is
            // 4 and the column 1.
            int lineStart = m_Text.LastIndexOf('\n', Math.Max(0, m_CaretSelectPosition - 1)) + 1;
            // At position 0 the search looks at the first character itself, and a newline there
            // would wrongly give 1.
            if (m_CaretSelectPosition == 0) lineStart = 0;
            int column = m_CaretSelectPosition - lineStart;
            if (direction < 0)
            {
                if (lineStart == 0) to = 0;
                else
                {
                    // When lineStart is 1 the line above is empty and starts at 0; searching from
                    // index -1 would throw. The column is then cut to the length of that line.
                    int prevStart = lineStart - 1 == 0 ? 0 : m_Text.LastIndexOf('\n', lineStart - 2) + 1;
                    to = Math.Min(prevStart + column, lineStart - 1);
                }
            }
            else
            {
                int lineEnd = m_Text.IndexOf('\n', m_CaretSelectPosition);
                if (lineEnd < 0) to = m_Text.Length;
                else
                {
                    int nextEnd = m_Text.IndexOf('\n', lineEnd + 1);
                    if (nextEnd < 0) nextEnd = m_Text.Length;
                    // In "abcd\nef" with the caret at 3, lineEnd is 4 and nextEnd 7, so column 3
                    // is cut from 8 to 7.
                    to = Math.Min(lineEnd + 1 + column, nextEnd);
                }
            }
        }
        if (shift) selectionFocusPosition = to;
        else caretPosition = to;
    }

    /// <summary>
    /// Steps over a surrogate pair as a whole, so the caret does not stop between its halves.
    /// </summary>
    int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(m_Text[i - 1]) && char.IsHighSurrogate(m_Text[i - 2]) ? i - 2 : i - 1;

    int StepForward(int i) => i >= m_Text.Length ? m_Text.Length
        : i + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[i]) && char.IsLowSurrogate(m_Text[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Skips separators first, then the word: in "foo bar" from 4, the space is passed and the
    /// result is 0.
    /// </summary>
    int WordStartBefore(int i)
    {
        while (i > 0 && !char.IsLetterOrDigit(m_Text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(m_Text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Mirrors WordStartBefore, stopping after a word: in "foo bar", 0 goes to 3 and 3 goes to 7.
    /// </summary>
    int WordEndAfter(int i)
    {
        while (i < m_Text.Length && !char.IsLetterOrDigit(m_Text[i])) i++;
        while (i < m_Text.Length && char.IsLetterOrDigit(m_Text[i])) i++;
        return i;
    }

    // ---- validation ----------------------------------------------------------------------------

    /// <summary>The character as the content rules let it in at <paramref name="pos"/> of <paramref name="text"/>, or '\0'.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        // The text passed in excludes any selection. SetText calls this with the accepted text so
        // far and pos at its end, so each rule must also hold while a string is built from left to
        // right.
        if (m_LineType == LineType.SingleLine && ch is '\n' or '\r') return '\0';
        if (m_ContentType == ContentType.Standard && m_CharacterValidation == CharacterValidation.None) return ch;
        switch (m_CharacterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                bool caretAfterSign = pos > 0 && text.Length > 0 && text[0] == '-';
                bool signBeforeCaret = text.Length > 0 && text[0] == '-' && pos == 0;
                // Nothing may go before a leading minus: in "-5", a '3' is refused at 0 but
                // accepted at 1, giving "-35".
                if (signBeforeCaret) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !caretAfterSign && !text.StartsWith('-')) return ch;
                // Either separator is accepted, but one in total: "1.5" refuses a further ',' as
                // well as '.'.
                if (m_CharacterValidation == CharacterValidation.Decimal && ch is '.' or ',' && text.IndexOf('.') < 0 && text.IndexOf(',') < 0) return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
            {
                // The start of the text counts as following a space, so the first letter becomes a
                // capital: "mary ann" built up character by character gives "Mary Ann".
                char prev = pos > 0 ? text[pos - 1] : ' ';
                if (char.IsLetter(ch))
                {
                    // Words start with a capital; the rest of a word is lower case.
                    return prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                // One apostrophe is allowed in the whole text, and not at the start of a word.
                if (ch == '\'') return prev != ' ' && prev != '\'' && !text.Contains('\'') ? ch : '\0';
                if (ch == ' ') return pos > 0 && prev != ' ' && prev != '\'' ? ch : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@') return text.IndexOf('@') < 0 ? ch : '\0';
                if (EmailSpecials.IndexOf(ch) >= 0) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 ? text[pos - 1] : ' ';
                    // The character that would follow the insertion. A dot is refused as the first
                    // character or next to another dot on either side.
                    char next = pos < text.Length ? text[pos] : '\n';
                    return prev != '.' && next != '.' && pos > 0 ? ch : '\0';
                }
                return '\0';
            }
        }
        return ch;
    }

    /// <summary>A content type stands for a line type, an input type and a validation.</summary>
    void EnforceContentType()
    {
        // Writes the fields, not the properties, whose setters would switch the content type to
        // Custom. Standard and Autocorrected leave the line type as it is; Custom has no case and
        // keeps all three settings.
        switch (m_ContentType)
        {
            case ContentType.Standard: m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.None; break;
            case ContentType.Autocorrected: m_InputType = InputType.AutoCorrect; m_CharacterValidation = CharacterValidation.None; break;
            case ContentType.IntegerNumber: m_LineType = LineType.SingleLine; m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.Integer; break;
            case ContentType.DecimalNumber: m_LineType = LineType.SingleLine; m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.Decimal; break;
            case ContentType.Alphanumeric: m_LineType = LineType.SingleLine; m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.Alphanumeric; break;
            case ContentType.Name: m_LineType = LineType.SingleLine; m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.Name; break;
            case ContentType.EmailAddress: m_LineType = LineType.SingleLine; m_InputType = InputType.Standard; m_CharacterValidation = CharacterValidation.EmailAddress; break;
            case ContentType.Password: m_LineType = LineType.SingleLine; m_InputType = InputType.Password; m_CharacterValidation = CharacterValidation.None; break;
            case ContentType.Pin: m_LineType = LineType.SingleLine; m_InputType = InputType.Password; m_CharacterValidation = CharacterValidation.Integer; break;
        }
    }

    /// <summary>
    /// Called when the input type or validation is set directly, since the settings may then no
    /// longer match the named content type.
    /// </summary>
    void SetToCustom()
    {
        if (m_ContentType != ContentType.Custom) m_ContentType = ContentType.Custom;
    }
}
