/*
 * Builds the mesh for a focused input field's caret or selection from the line and character data
 * of its label's text generator. OnPopulateMesh is the whole path: it reads the field's state
 * afresh, maps the selection ends into the drawn slice of the text, then adds one thin bar or a
 * box per touched line. CaretAt turns a character index into a position for both cases. No
 * geometry is kept between rebuilds, so a change in the field shows only once the vertices are
 * marked dirty and built again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Draws an input field's caret (a thin bar at the caret, shown while the blink is on) or its selection (a box
/// per line), laid over the field's text with the same rect. The field makes one beside its text and marks it
/// dirty when the caret, the selection, the text or the blink change.
/// </summary>
public sealed class InputFieldCaret : MaskableGraphic
{
    [DoNotClone] internal InputField? field;
    [DoNotClone] internal bool blinkVisible;

    internal void MarkDirty() => SetVerticesDirty();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Cleared before the early returns, so it ends up true only when this rebuild took the
        // caret branch with the blink on.
        blinkVisible = false;
        var f = field;
        if (f is null || !IsAlive(f) || !f.isFocused || !f.isActiveAndEnabled) return;
        var label = f.textComponent;
        if (label is null) return;

        int start = f.m_DrawStart, end = f.m_DrawEnd;
        // Positions count from the start of the full text, the generator's from m_DrawStart. With
        // 5 to 15 drawn, a selection from 3 to 9 becomes a = 0, b = 4. Math.Clamp throws if
        // m_DrawEnd is below m_DrawStart.
        int a = Math.Clamp(Math.Min(f.selectionAnchorPosition, f.selectionFocusPosition) - start, 0, end - start);
        int b = Math.Clamp(Math.Max(f.selectionAnchorPosition, f.selectionFocusPosition) - start, 0, end - start);
        var gen = InputField.PopulatedLabelGenerator(label);
        float lineHeight = label.fontSize * 1.2f;

        if (a == b)
        {
            blinkVisible = f.CaretVisibleNow();
            if (!blinkVisible) return;
            // With no generated layout to measure, the caret stands at the label's top left
            // corner, 1.2 font sizes tall.
            var (x, top, height) = gen is null ? (LeftOf(label), TopOf(label), lineHeight) : CaretAt(gen, a, lineHeight);
            float w = f.caretWidth;
            AddBox(vh, x, top - height, x + w, top, f.caretColor);
            return;
        }

        if (gen is null) return;
        var lines = gen.lines;
        var chars = gen.characters;
        for (int li = 0; li < lines.Count; li++)
        {
            int lineStart = lines[li].startCharIdx;
            int lineEnd = li + 1 < lines.Count ? lines[li + 1].startCharIdx : chars.Count;
            // Intersects half-open ranges: with lines starting at 0 and 8, a selection of 3 to 12
            // gives boxes for 3 to 8 and 8 to 12.
            int from = Math.Max(a, lineStart), to = Math.Min(b, lineEnd);
            if (from >= to) continue;
            var (x0, top, height) = CaretAt(gen, from, lineHeight);
            // Measured from the last selected character, because the one at "to" may already sit
            // on the next line.
            float x1 = to - 1 < chars.Count ? chars[to - 1].cursorPos.X + chars[to - 1].charWidth : x0;
            AddBox(vh, x0, top - height, x1, top, f.selectionColor);
        }
    }

    static (float x, float top, float height) CaretAt(Engine.Text.TextGenerator gen, int index, float fallbackHeight)
    {
        var chars = gen.characters;
        var lines = gen.lines;
        if (chars.Count == 0 || lines.Count == 0) return (0f, 0f, fallbackHeight);
        int line = 0;
        // Keeps the last line that starts at or before the index, so an index equal to a line's
        // start belongs to that line.
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].startCharIdx <= index) line = i;
        float top = lines[line].topY, height = lines[line].height;
        if (index < chars.Count) return (chars[index].cursorPos.X, top, height);
        // An index past the last character has no cursor position of its own, so the right edge of
        // the last one serves.
        var last = chars[chars.Count - 1];
        return (last.cursorPos.X + last.charWidth, top, height);
    }

    static float LeftOf(Text label) => label.rectTransform.rect.xMin;

    static float TopOf(Text label) => label.rectTransform.rect.yMax;

    static void AddBox(VertexHelper vh, float x0, float y0, float x1, float y1, Color color) =>
        vh.AddRectQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, Vector2.Zero, Vector2.One);
}
