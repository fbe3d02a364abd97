using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the canvas plane, a 32-bit colour and a four-component uv0.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector4 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector4 uv0)
    {
        this.position = position; this.color = color; this.uv0 = uv0;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector4.Zero);

    public override readonly string ToString() => $"{position} {color} {uv0}";
}
