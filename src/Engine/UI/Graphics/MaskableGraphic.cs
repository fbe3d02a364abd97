using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A graphic that masks (<see cref="Mask"/>) and rect clips (<see cref="RectMask2D"/>) above it act on: the batcher
/// clips it to the intersection of their rects and skips it when it lies wholly outside.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaskable
{
    bool _maskable = true;

    /// <summary>Off: masks and rect clips above leave this graphic alone.</summary>
    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            RecalculateMasking();
        }
    }

    /// <summary>Raised when the batcher starts or stops skipping this graphic because it lies outside its clip.</summary>
    public event Action<bool>? onCullStateChanged;

    public void RecalculateMasking() => CanvasUpdateRegistry.StructureChanged();

    public virtual void RecalculateClipping() => CanvasUpdateRegistry.StructureChanged();

    internal void RaiseCullStateChanged(bool culled)
    {
        try { onCullStateChanged?.Invoke(culled); }
        catch (Exception ex) { Logging.Log.Exception(ex, $"onCullStateChanged of '{name}'"); }
    }
}
