using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A component that edits the mesh of the graphic on its object after it is populated. Effects run in
/// component order; enabling, disabling or changing one rebuilds the graphic.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [DoNotClone] Graphic? _graphic;

    protected Graphic? graphic => _graphic && _graphic!.gameObject == gameObject ? _graphic : (_graphic = GetComponent<Graphic>());

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Refresh();
    protected internal override void OnDisable() => Refresh();
    protected internal override void OnDidApplyAnimationProperties() => Refresh();

    /// <summary>Rebuilds the graphic's mesh; call after changing a setting.</summary>
    protected void Refresh()
    {
        var g = graphic;
        if (g) g!.SetVerticesDirty();
    }
}
