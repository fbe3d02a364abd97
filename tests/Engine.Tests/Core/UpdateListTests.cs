/*
 * Checks that the update pass stays correct while behaviours change the list being walked. Counter
 * counts its updates and then runs an optional callback with the frame number, which lets a test
 * disable, enable or destroy others in the middle of a pass.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class UpdateListTests : EngineTest
{
    public sealed class Counter : Behaviour
    {
        public int updates;
        public Action<int>? during;
        protected override void Update()
        {
            updates++;
            during?.Invoke(Engine.Time.Time.frameCount);
        }
    }

    [Fact]
    public void Changes_during_a_pass_that_grow_the_list_never_call_removed_behaviours()
    {
        var all = Enumerable.Range(0, 500).Select(i => new GameObject("c" + i).AddComponent<Counter>()!).ToArray();
        all[0].during = frame =>
        {
            if (frame != 3) return;
            // Disable and re-enable 300: their old entries go, new ones are appended past the end, which
            // outgrows the array in the middle of the pass.
            for (int k = 100; k < 400; k++) all[k].enabled = false;
            for (int k = 100; k < 400; k++) all[k].enabled = true;
            EngineObject.DestroyImmediate(all[499]);
        };
        Frames(3);

        Assert.All(all[1..100], c => Assert.Equal(3, c.updates));
        // Updated in frames 1 and 2; re-enabled during frame 3, they wait for the next pass.
        Assert.All(all[100..400], c => Assert.Equal(2, c.updates));
        Assert.All(all[400..499], c => Assert.Equal(3, c.updates));
        Assert.Equal(2, all[499].updates);

        // The slice leaves out the destroyed counter at index 499; the next frame must then update
        // each of the others exactly once.
        var before = all[..499].Select(c => c.updates).ToArray();
        Frame();
        Assert.Equal(before.Select(n => n + 1), all[..499].Select(c => c.updates));
        Assert.Equal(499, Engine.Loop.EngineRuntime.GetStats().updateCount);
    }

    [Fact]
    public void A_behaviour_destroyed_immediately_by_an_earlier_one_is_not_updated()
    {
        Counter? victim = null;
        var killer = new GameObject("k").AddComponent<Counter>()!;
        victim = new GameObject("v").AddComponent<Counter>()!;
        // The killer was created first and so runs first; in frame 2 the victim dies before its
        // turn, leaving it with the one update from frame 1.
        killer.during = f => { if (f == 2) EngineObject.DestroyImmediate(victim!.gameObject); };
        Frames(3);
        Assert.Equal(1, victim.updates);
        Assert.Equal(3, killer.updates);
    }
}
