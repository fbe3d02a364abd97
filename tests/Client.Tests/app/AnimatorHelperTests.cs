/*
 * Checks the two lookups of AnimatorHelper, clip length and event time, against a hand-made
 * animator with no engine behind it. Both tables of cases share Walker, whose two clips named
 * "open" show how duplicates are treated: the length comes from the first of them, while the event
 * search goes on through the later ones.
 */
using AppCore;

namespace Client.Tests.App;

public class AnimatorHelperTests
{
    sealed class Animator : IAnimatorClips
    {
        public bool HasController { get; init; } = true;
        public IReadOnlyList<AnimationClipInfo>? Clips { get; init; }
    }

    static readonly Animator Walker = new()
    {
        Clips = new[]
        {
            new AnimationClipInfo("idle", 1.5f),
            new AnimationClipInfo("open", 2f, new[] { new AnimationEventInfo("onStep", 0.2f) }),
            new AnimationClipInfo("open", 3f, new[] { new AnimationEventInfo("onOpen", 0.8f), new AnimationEventInfo("onOpen", 1.1f) }),
        },
    };

    /// <summary>
    /// Length has a single failure value: an unknown or empty name, no animator, no controller and
    /// no clip list all give 0. "open" gives 2, not the 3 of the second clip.
    /// </summary>
    public static TheoryData<IAnimatorClips?, string, float> Lengths => new()
    {
        { Walker, "open", 2f },
        { Walker, "idle", 1.5f },
        { Walker, "run", 0f },
        { Walker, "", 0f },
        { null, "open", 0f },
        { new Animator { HasController = false, Clips = Walker.Clips }, "open", 0f },
        { new Animator { Clips = null }, "open", 0f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void ClipLengthIsTheFirstClipOfThatName(IAnimatorClips? animator, string clip, float expected)
        => Assert.Equal(expected, AnimatorHelper.GetClipLength(animator, clip));

    /// <summary>
    /// Here the two failures differ. A search that ran but found no such clip or event gives -1,
    /// while unusable input (an empty clip name, no animator, no controller, no clips) gives 0.
    /// "onOpen" is found only in the second "open" clip, where 0.8 comes before 1.1.
    /// </summary>
    public static TheoryData<IAnimatorClips?, string, string, float> EventTimes => new()
    {
        { Walker, "open", "onOpen", 0.8f },
        { Walker, "open", "onStep", 0.2f },
        { Walker, "open", "onClose", -1f },
        { Walker, "run", "onOpen", -1f },
        { Walker, "", "onOpen", 0f },
        { null, "open", "onOpen", 0f },
        { new Animator { HasController = false }, "open", "onOpen", 0f },
        { new Animator { Clips = Array.Empty<AnimationClipInfo>() }, "open", "onOpen", 0f },
    };

    [Theory]
    [MemberData(nameof(EventTimes))]
    public void EventTimeOfTheFirstMatchingEventOverTheClipsOfThatName(IAnimatorClips? animator, string clip, string ev, float expected)
        => Assert.Equal(expected, AnimatorHelper.GetClipEventOpenLength(animator, clip, ev));
}
