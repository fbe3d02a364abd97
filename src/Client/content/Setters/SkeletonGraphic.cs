using Engine.Content;
using Engine.UI;

namespace AppCore.ResourceLoader;

/// <summary>
/// Stands in for the skeleton runtime's UI graphic until that runtime exists: it keeps the skeleton data, the
/// starting animation and the animation state the setters and scripts drive, and draws nothing.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    public SkeletonDataAsset? skeletonDataAsset;
    public string startingAnimation = "";
    public bool startingLoop;

    /// <summary>The animation state; null until the graphic has been initialised with skeleton data.</summary>
    public SkeletonAnimationState? AnimationState { get; private set; }

    /// <summary>Builds the state from the skeleton data (again, with <paramref name="overwrite"/>) and starts the starting animation.</summary>
    public void Initialize(bool overwrite)
    {
        if (AnimationState != null && !overwrite) return;
        AnimationState = skeletonDataAsset == null ? null : new SkeletonAnimationState();
        if (AnimationState != null && startingAnimation.Length > 0) AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

/// <summary>Which animation plays on which track, as the scripts set it.</summary>
public sealed class SkeletonAnimationState
{
    readonly Dictionary<int, (string name, bool loop)> _tracks = new();

    public void SetAnimation(int trackIndex, string animationName, bool loop) => _tracks[trackIndex] = (animationName ?? "", loop);

    /// <summary>The animation on the track, or null when the track is empty.</summary>
    public string? GetCurrent(int trackIndex) => _tracks.TryGetValue(trackIndex, out var t) ? t.name : null;

    public bool IsLooping(int trackIndex) => _tracks.TryGetValue(trackIndex, out var t) && t.loop;
}
