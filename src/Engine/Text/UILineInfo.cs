namespace Engine.Text;

/// <summary>One laid-out line: its first UTF-16 unit, its top edge and height, and the extra gap below it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
    /// <summary>Added between this line and the next by the line spacing: height * (lineSpacing - 1).</summary>
    public float leading;

    public override readonly string ToString() => $"start={startCharIdx} top={topY} h={height} leading={leading}";
}
