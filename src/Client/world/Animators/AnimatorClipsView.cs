/*
 * Each read of the clip list walks the animator's clips again and builds new lists, so a caller
 * should keep the result rather than ask repeatedly.
 */
using Engine.Animation;

namespace AppCore;

/// <summary>An engine animator's controller clips as the animator helper reads them: names, lengths and events.</summary>
public sealed class AnimatorClipsView(Animator? animator) : IAnimatorClips
{
    public bool HasController => animator != null && animator.hasController;

    public IReadOnlyList<AnimationClipInfo>? Clips
    {
        get
        {
            // Null means no animator or no controller; a controller without clips gives an empty
            // list instead.
            if (animator == null || !animator.hasController) return null;
            var clips = animator.clips;
            var list = new List<AnimationClipInfo>(clips.Count);
            foreach (var c in clips)
            {
                var events = new List<AnimationEventInfo>(c.events.Count);
                foreach (var e in c.events) events.Add(new AnimationEventInfo(e.functionName, e.time));
                list.Add(new AnimationClipInfo(c.name, c.length, events));
            }
            return list;
        }
    }
}
