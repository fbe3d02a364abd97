using Engine.UI;

namespace EmojiText;

/// <summary>An image that builds no geometry: it draws nothing but still receives clicks.</summary>
public class DummyImage : Image
{
    protected override void OnPopulateMesh(VertexHelper toFill) => toFill.Clear();
}
