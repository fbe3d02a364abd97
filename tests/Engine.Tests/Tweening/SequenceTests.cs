/*
 * Checks that a sequence places its child tweens and callbacks on one timeline and plays, loops
 * and kills them as a unit. The children write the three float fields, and the tests advance the
 * clock in steps of 0.1 s and compare the fields with the expected linear progress. Ranges stand
 * in for exact values in mid-flight, since the summed steps carry float error.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    float _a, _b, _c;

    /// <summary>
    /// Linear easing makes the expected value plain arithmetic: end * time / d from a start of 0.
    /// The cast fails loudly if SetEase hands back another type.
    /// </summary>
    Tweener<float> A(float end, float d) => Tweens.To(() => _a, v => _a = v, end, d).SetEase(Ease.Linear) as Tweener<float> ?? throw new InvalidOperationException();
    Tweener<float> B(float end, float d) => Tweens.To(() => _b, v => _b = v, end, d).SetEase(Ease.Linear) as Tweener<float> ?? throw new InvalidOperationException();
    Tweener<float> C(float end, float d) => Tweens.To(() => _c, v => _c = v, end, d).SetEase(Ease.Linear) as Tweener<float> ?? throw new InvalidOperationException();

    [Fact]
    public void Append_join_interval_then_callback_runs_the_joined_pair_together_and_calls_once_after_the_pause()
    {
        var calls = new List<float>();
        float elapsed = 0;
        var s = Tweens.Sequence().Append(A(10f, 1f)).Join(B(10f, 0.5f)).AppendInterval(0.5f)
            .AppendCallback(() => calls.Add(elapsed));
        // The joined 0.5 s tween runs inside the first second, so only the 1 s tween and the 0.5 s
        // pause add up.
        Assert.Equal(1.5f, s.Duration(), 4);

        for (int i = 0; i < 25; i++) { elapsed += 0.1f; Frame(0.1f); }
        Assert.Equal(10f, _a);
        Assert.Equal(10f, _b);
        Assert.Single(calls);
        // Elapsed is raised before each frame, so the callback sees the end of the frame that
        // fired it: 1.5, or 1.6 if rounding pushes it one frame on.
        Assert.InRange(calls[0], 1.49f, 1.61f);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void The_joined_tweens_move_at_the_same_time()
    {
        Tweens.Sequence().Append(A(10f, 1f)).Join(B(10f, 0.5f)).Append(C(10f, 1f));
        Frames(3, 0.1f);
        Assert.InRange(_a, 2.9f, 3.1f);
        // At 0.3 s the joined tween, covering 10 in half a second, is at 6 while the first is at
        // 3.
        Assert.InRange(_b, 5.9f, 6.1f);
        Assert.Equal(0f, _c);
        Frames(10, 0.1f);   // 1.3 s
        Assert.InRange(_c, 2.9f, 3.1f);
    }

    [Fact]
    public void Insert_prepend_and_callbacks_land_at_their_times()
    {
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(A(10f, 1f))
            .Insert(0.5f, B(10f, 1f))
            .PrependInterval(1f)
            .PrependCallback(() => log.Add("start"))
            .InsertCallback(1.25f, () => log.Add("a quarter in"));
        // The prepended second shifts what was already there: the first tween now runs from 1 to 2
        // s and the inserted one from 1.5 to 2.5 s. The callback at 1.25 is inserted afterwards,
        // so it is not shifted.
        Assert.Equal(2.5f, s.Duration(), 4);
        Frames(5, 0.1f);
        Assert.Equal(new[] { "start" }, log);
        Assert.Equal(0f, _a);
        Frames(10, 0.1f);   // 1.5 s
        Assert.Equal(new[] { "start", "a quarter in" }, log);
        Assert.InRange(_a, 4.9f, 5.1f);
        Assert.InRange(_b, 0f, 0.01f);
        Frames(15, 0.1f);
        Assert.Equal(10f, _b);
    }

    [Fact]
    public void A_looping_sequence_replays_its_children_and_callbacks()
    {
        int calls = 0;
        var s = Tweens.Sequence().Append(A(10f, 0.5f)).AppendCallback(() => calls++).SetLoops(3);
        Frames(20, 0.1f);
        // Three loops of 0.5 s end at 1.5 s, within the 2 s played, and the callback at the end of
        // the loop fires once in each.
        Assert.Equal(3, calls);
        Assert.Equal(10f, _a);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Killing_a_sequence_completes_its_children_only_when_asked()
    {
        var a = A(10f, 1f);
        var s = Tweens.Sequence().Append(a).Append(B(10f, 1f));
        Frames(3, 0.1f);
        s.Kill();
        Assert.InRange(_a, 2.9f, 3.1f);
        // The child dies with its sequence, and its value stays where 0.3 s had brought it.
        Assert.False(a.IsActive());

        var s2 = Tweens.Sequence().Append(C(5f, 1f));
        s2.Kill(complete: true);
        // No frame has run yet, so completing has to carry the child all the way from 0 to 5.
        Assert.Equal(5f, _c);
    }

    [Fact]
    public void Adding_what_cannot_be_added_is_refused_and_logged()
    {
        var s = Tweens.Sequence();
        var other = Tweens.Sequence().Append(A(1f, 1f));
        // A refused call still returns the sequence, so the chain goes on; neither null nor the
        // sequence itself is counted as an item.
        s.Append(null).Join(s);
        var child = A(1f, 1f);
        s.Append(child);
        other.Append(child);
        Assert.Equal(1, s.itemCount);
        Assert.True(LoggedWarning("Sequence.Append"));
    }
}
