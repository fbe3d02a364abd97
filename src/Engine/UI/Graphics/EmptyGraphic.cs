namespace Engine.UI;

/// <summary>
/// A graphic that draws nothing but takes ray casts over its rect: invisible hit areas, click blockers,
/// pass-through panels.
/// </summary>
public class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
