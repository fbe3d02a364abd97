using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI.Events;

namespace Engine.UI;

using Time = Engine.Time.Time;

/// <summary>
/// A one- or many-line text entry. Selecting it (a press, navigation or <see cref="ActivateInputField"/>) focuses
/// it; while focused it takes typed text and editing keys once a frame (see InputField.Editing.cs), shows a
/// blinking caret and the selection (drawn by an <see cref="InputFieldCaret"/> graphic beside the text), and
/// raises <see cref="onValueChanged"/> on each change. Losing focus, return on a single line or escape end
/// the edit with <see cref="onEndEdit"/>; return also raises <see cref="onSubmit"/>.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    /// <summary>Decides the character that goes in (return '\0' to refuse): the text so far, the insert position and the character typed.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public class SubmitEvent : UIEvent<string> { }
    public class EndEditEvent : UIEvent<string> { }
    public class OnChangeEvent : UIEvent<string> { }

    Text? m_TextComponent;
    Graphic? m_Placeholder;
    ContentType m_ContentType = ContentType.Standard;
    InputType m_InputType = InputType.Standard;
    CharacterValidation m_CharacterValidation = CharacterValidation.None;
    LineType m_LineType = LineType.SingleLine;
    int m_CharacterLimit;
    char m_AsteriskChar = '*';
    float m_CaretBlinkRate = 0.85f;
    int m_CaretWidth = 1;
    Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    bool m_CustomCaretColor;
    Color m_SelectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);
    bool m_ReadOnly;
    protected string m_Text = "";

    [DoNotClone] SubmitEvent m_OnSubmit = new();
    [DoNotClone] EndEditEvent m_OnEndEdit = new();
    [DoNotClone] OnChangeEvent m_OnValueChanged = new();
    [DoNotClone] OnValidateInput? m_OnValidateInput;

    [DoNotClone] protected int m_CaretPosition;
    [DoNotClone] protected int m_CaretSelectPosition;
    [DoNotClone] bool m_AllowInput;
    [DoNotClone] bool m_WasCanceled;
    [DoNotClone] string m_OriginalText = "";
    [DoNotClone] float m_BlinkStartTime;
    [DoNotClone] internal int m_DrawStart, m_DrawEnd;
    [DoNotClone] InputFieldCaret? m_Caret;

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>The text shown and edited; it draws the (masked) text and the caret is placed over it.</summary>
    public Text? textComponent
    {
        get => IsAlive(m_TextComponent) ? m_TextComponent : null;
        set
        {
            if (ReferenceEquals(m_TextComponent, value)) return;
            m_TextComponent = value;
            // Markup would shift every character index, so the field shows its text as it is.
            if (value is not null) value.supportRichText = false;
            EnsureCaret();
            UpdateLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? placeholder { get => IsAlive(m_Placeholder) ? m_Placeholder : null; set { m_Placeholder = value; UpdateLabel(); } }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            EnforceContentType();
            UpdateLabel();
        }
    }

    public InputType inputType { get => m_InputType; set { m_InputType = value; SetToCustom(); UpdateLabel(); } }

    public CharacterValidation characterValidation { get => m_CharacterValidation; set { m_CharacterValidation = value; SetToCustom(); } }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            m_LineType = value;
            if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom)) m_ContentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) SetText(m_Text[..m_CharacterLimit], true);
        }
    }

    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = float.IsFinite(value) ? Math.Max(0f, value) : m_CaretBlinkRate; }

    public int caretWidth { get => m_CaretWidth; set { m_CaretWidth = Math.Clamp(value, 1, 5); MarkCaretDirty(); } }

    public Color caretColor { get => m_CustomCaretColor ? m_CaretColor : (textComponent?.color ?? m_CaretColor); set { m_CaretColor = value; MarkCaretDirty(); } }

    public bool customCaretColor { get => m_CustomCaretColor; set { m_CustomCaretColor = value; MarkCaretDirty(); } }

    public Color selectionColor { get => m_SelectionColor; set { m_SelectionColor = value; MarkCaretDirty(); } }

    /// <summary>Focusable and selectable, but the text cannot be changed by the user.</summary>
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }

    /// <summary>Kept for scripts; there is no on-screen keyboard on the desktop.</summary>
    public bool shouldHideMobileInput { get; set; } = true;

    public SubmitEvent onSubmit { get => m_OnSubmit; set => m_OnSubmit = value ?? new SubmitEvent(); }
    public EndEditEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new EndEditEvent(); }
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new OnChangeEvent(); }
    public OnValidateInput? onValidateInput { get => m_OnValidateInput; set => m_OnValidateInput = value; }

    // ---- text, caret and selection -------------------------------------------------------------

    /// <summary>The text; setting it keeps only what the content type allows, cut to the character limit.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    protected void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
        string next = value;
        if (m_CharacterValidation != CharacterValidation.None || m_LineType == LineType.SingleLine)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                char c = Validate(sb.ToString(), sb.Length, value[i]);
                if (c != '\0') sb.Append(c);
            }
            next = sb.ToString();
        }
        if (m_CharacterLimit > 0 && next.Length > m_CharacterLimit) next = next[..m_CharacterLimit];
        if (string.Equals(m_Text, next, StringComparison.Ordinal)) return;
        m_Text = next;
        ClampPositions();
        UpdateLabel();
        if (sendCallback) m_OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Where the caret is: the selection's focus end.</summary>
    public int caretPosition
    {
        get => m_CaretSelectPosition;
        set
        {
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    /// <summary>The end of the selection that stays put while it is extended.</summary>
    public int selectionAnchorPosition
    {
        get => m_CaretPosition;
        set { m_CaretPosition = Math.Clamp(value, 0, m_Text.Length); OnCaretMoved(); }
    }

    /// <summary>The moving end of the selection, where the caret is drawn.</summary>
    public int selectionFocusPosition
    {
        get => m_CaretSelectPosition;
        set { m_CaretSelectPosition = Math.Clamp(value, 0, m_Text.Length); OnCaretMoved(); }
    }

    protected bool hasTextSelection => m_CaretPosition != m_CaretSelectPosition;

    public bool isFocused => m_AllowInput;

    /// <summary>True when the last edit ended with escape (the text went back to what it was).</summary>
    public bool wasCanceled => m_WasCanceled;

    void ClampPositions()
    {
        m_CaretPosition = Math.Clamp(m_CaretPosition, 0, m_Text.Length);
        m_CaretSelectPosition = Math.Clamp(m_CaretSelectPosition, 0, m_Text.Length);
    }

    void OnCaretMoved()
    {
        m_BlinkStartTime = Time.unscaledTime;
        UpdateLabel();
    }

    /// <summary>Puts the caret at the end; with <paramref name="shift"/> the selection stretches to it.</summary>
    public void MoveTextEnd(bool shift)
    {
        if (shift) selectionFocusPosition = m_Text.Length;
        else caretPosition = m_Text.Length;
    }

    public void MoveTextStart(bool shift)
    {
        if (shift) selectionFocusPosition = 0;
        else caretPosition = 0;
    }

    protected void SelectAll()
    {
        m_CaretPosition = 0;
        m_CaretSelectPosition = m_Text.Length;
        OnCaretMoved();
    }

    // ---- focus ---------------------------------------------------------------------------------

    /// <summary>Focuses the field: it takes keys from now on, and its text is selected.</summary>
    public void ActivateInputField()
    {
        if (textComponent is null || !IsActive() || !IsInteractable()) return;
        if (m_AllowInput) return;
        m_AllowInput = true;
        m_WasCanceled = false;
        m_OriginalText = m_Text;
        var es = EventSystem.current;
        if (es is not null && !ReferenceEquals(es.currentSelectedGameObject, gameObject) && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
        SelectAll();
    }

    /// <summary>Ends the edit: the caret goes away and onEndEdit reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!m_AllowInput) return;
        m_AllowInput = false;
        if (m_WasCanceled) SetText(m_OriginalText, true);
        m_CaretPosition = m_CaretSelectPosition = 0;
        m_DrawStart = 0;
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!isFocused) ActivateInputField();
    }

    // ---- pointer -------------------------------------------------------------------------------

    bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left && textComponent is not null;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        bool hadFocus = m_AllowInput;
        base.OnPointerDown(eventData);
        // The first press focuses and selects everything; a press while focused places the caret.
        if (!hadFocus)
        {
            ActivateInputField();
            return;
        }
        caretPosition = GetCharacterIndexFromPosition(eventData.position, eventData.pressEventCamera);
        eventData.Use();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || !m_AllowInput) return;
        selectionFocusPosition = GetCharacterIndexFromPosition(eventData.position, eventData.pressEventCamera);
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!m_AllowInput) ActivateInputField();
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        if (m_Caret) m_Caret!.MarkDirty();
        base.OnDisable();
    }

    protected internal override void LateUpdate()
    {
        // The caret blinks: redraw it when it flips.
        if (m_AllowInput && m_Caret && m_Caret!.blinkVisible != CaretVisibleNow()) m_Caret.MarkDirty();
    }

    internal bool CaretVisibleNow()
    {
        if (!m_AllowInput) return false;
        if (m_CaretBlinkRate <= 0f) return true;
        float period = 1f / m_CaretBlinkRate;
        return (Time.unscaledTime - m_BlinkStartTime) % period < period * 0.5f;
    }

    void MarkCaretDirty()
    {
        if (m_Caret) m_Caret!.MarkDirty();
    }
}
