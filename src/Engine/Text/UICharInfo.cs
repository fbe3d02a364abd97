using System.Numerics;

namespace Engine.Text;

/// <summary>Where one UTF-16 unit of the text went: the pen before it (x) on its line's top (y), and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;

    public override readonly string ToString() => $"{cursorPos} w={charWidth}";
}
