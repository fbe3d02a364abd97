using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

// What the field shows: the text (masked for passwords, windowed on a single line so the caret stays in view),
// the placeholder while empty, and the caret graphic laid over the text.
public partial class InputField
{
    [DoNotClone] TextGenerator? m_MeasureGenerator;

    /// <summary>The text as displayed: masked with <see cref="asteriskChar"/> for passwords.</summary>
    string DisplayText()
    {
        if (m_InputType != InputType.Password) return m_Text;
        return new string(m_AsteriskChar, m_Text.Length);
    }

    /// <summary>Brings the text component, the placeholder and the caret in line with the text and the caret.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    protected void UpdateLabel()
    {
        var label = textComponent;
        if (label is null) return;
        string display = DisplayText();
        if (!multiLine && display.Length > 0) UpdateDrawWindow(label, display);
        else { m_DrawStart = 0; m_DrawEnd = display.Length; }
        m_DrawStart = Math.Clamp(m_DrawStart, 0, display.Length);
        m_DrawEnd = Math.Clamp(m_DrawEnd, m_DrawStart, display.Length);
        label.text = display.Substring(m_DrawStart, m_DrawEnd - m_DrawStart);
        var ph = placeholder;
        if (ph is not null && ph.enabled != (m_Text.Length == 0)) ph.enabled = m_Text.Length == 0;
        MarkCaretDirty();
    }

    /// <summary>
    /// Picks the part of a single line that fits the label, moving it only as far as the caret needs: the caret is
    /// kept inside [drawStart, drawEnd] and the window is filled as far as the width allows.
    /// </summary>
    void UpdateDrawWindow(Text label, string display)
    {
        float width = label.rectTransform.rect.width;
        var gen = m_MeasureGenerator ??= new TextGenerator();
        var settings = label.GetGenerationSettings(new Vector2(float.MaxValue / 4f, label.rectTransform.rect.height));
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        if (label.font is null || !gen.Populate(display, settings) || gen.characterCount < display.Length)
        {
            m_DrawStart = 0;
            m_DrawEnd = display.Length;
            return;
        }
        var chars = gen.characters;
        float X(int i) => i < display.Length ? chars[i].cursorPos.X : chars[display.Length - 1].cursorPos.X + chars[display.Length - 1].charWidth;
        if (X(display.Length) - X(0) <= width)
        {
            m_DrawStart = 0;
            m_DrawEnd = display.Length;
            return;
        }
        int caret = Math.Clamp(m_CaretSelectPosition, 0, display.Length);
        int start = Math.Clamp(m_DrawStart, 0, display.Length);
        if (caret < start) start = caret;
        int end = start;
        while (end < display.Length && X(end + 1) - X(start) <= width) end++;
        if (caret > end)
        {
            end = caret;
            start = end;
            while (start > 0 && X(end) - X(start - 1) <= width) start--;
        }
        m_DrawStart = start;
        m_DrawEnd = end;
    }

    /// <summary>The caret graphic, found among the text's siblings or made just before the text so it draws under it.</summary>
    void EnsureCaret()
    {
        var label = textComponent;
        if (label is null || !isActiveAndEnabled) return;
        if (m_Caret && ReferenceEquals(m_Caret!.field, this)) return;
        var parent = label.transform.parent;
        if (parent is not null)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                if (parent.GetChild(i)!.GetComponent<InputFieldCaret>() is { } existing && (existing.field is null || ReferenceEquals(existing.field, this)))
                {
                    m_Caret = existing;
                    existing.field = this;
                    return;
                }
            }
        }
        var go = new GameObject(name + " Input Caret", typeof(RectTransform));
        go.transform.SetParent(parent ?? label.transform, false);
        go.transform.SetSiblingIndex(label.transform.GetSiblingIndex());
        var rt = (RectTransform)go.transform;
        var lr = label.rectTransform;
        rt.anchorMin = lr.anchorMin;
        rt.anchorMax = lr.anchorMax;
        rt.pivot = lr.pivot;
        rt.anchoredPosition = lr.anchoredPosition;
        rt.sizeDelta = lr.sizeDelta;
        go.layer = label.gameObject.layer;
        var caret = go.AddComponent<InputFieldCaret>()!;
        caret.field = this;
        caret.raycastTarget = false;
        m_Caret = caret;
    }

    /// <summary>The character index nearest a screen point, through the label's last layout.</summary>
    protected int GetCharacterIndexFromPosition(Vector2 screenPosition, Camera? cam)
    {
        var label = textComponent;
        if (label is null || m_Text.Length == 0) return 0;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPosition, cam, out var local)) return m_CaretSelectPosition;
        var gen = PopulatedLabelGenerator(label);
        if (gen is null) return m_Text.Length;
        var lines = gen.lines;
        var chars = gen.characters;
        int visible = Math.Min(chars.Count, m_DrawEnd - m_DrawStart);
        if (visible <= 0 || lines.Count == 0) return m_DrawStart;

        int line = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (local.Y > lines[i].topY - lines[i].height) { line = i; break; }
        }
        int from = lines[line].startCharIdx;
        int to = line + 1 < lines.Count ? lines[line + 1].startCharIdx : visible;
        to = Math.Min(to, visible);
        for (int i = from; i < to; i++)
        {
            if (chars[i].cursorPos.X + chars[i].charWidth * 0.5f > local.X) return m_DrawStart + i;
        }
        // Past the end of a wrapped line the caret goes before the next line's first character, or to the very end.
        int last = to == visible ? visible : Math.Max(from, to - 1);
        return m_DrawStart + last;
    }

    /// <summary>The label's generator holding the label's current text (generated now when the canvas has not yet).</summary>
    internal static TextGenerator? PopulatedLabelGenerator(Text label)
    {
        if (label.font is null) return null;
        var gen = label.cachedTextGenerator;
        return gen.Populate(label.text, label.GetGenerationSettings(label.rectTransform.rect.size)) ? gen : null;
    }
}
