using Engine.Animation;

namespace AppCore;

/// <summary>Two queries on the clips of an animator's controller.</summary>
public static class AnimatorHelper
{
    /// <summary>The length of the first clip of that name; 0 when anything is missing or no clip matches.</summary>
    public static float GetClipLength(IAnimatorClips? animator, string clipName)
    {
        if (animator == null || string.IsNullOrEmpty(clipName) || !animator.HasController) return 0f;
        var clips = animator.Clips;
        if (clips == null) return 0f;
        foreach (var clip in clips)
            if (clip != null && clip.name == clipName) return clip.length;
        return 0f;
    }

    /// <summary>
    /// Over the clips of that name, in order, the time of the first event calling
    /// <paramref name="eventName"/>; -1 when none does; 0 when the animator, the name or the
    /// controller is missing or the controller has no clips.
    /// </summary>
    public static float GetClipEventOpenLength(IAnimatorClips? animator, string clipName, string eventName)
    {
        if (animator == null || string.IsNullOrEmpty(clipName) || !animator.HasController) return 0f;
        var clips = animator.Clips;
        if (clips == null || clips.Count == 0) return 0f;
        foreach (var clip in clips)
        {
            if (clip == null || clip.name != clipName || clip.events == null) continue;
            foreach (var ev in clip.events)
                if (ev.functionName == eventName) return ev.time;
        }
        return -1f;
    }

    /// <summary>As above, over an engine animator's controller.</summary>
    public static float GetClipLength(Animator? animator, string clipName) => GetClipLength(new AnimatorClipsView(animator), clipName);

    /// <summary>As above, over an engine animator's controller.</summary>
    public static float GetClipEventOpenLength(Animator? animator, string clipName, string eventName) =>
        GetClipEventOpenLength(new AnimatorClipsView(animator), clipName, eventName);
}
