/*
 * Checks the order in which hand-driven coroutines run, without an engine world or clock: time
 * passes only when a test calls Resume. Both tests feed Steps routines into a shared log and
 * compare its order.
 */
using System.Collections;
using Quorvath;

namespace Client.Tests.Common;

public sealed class NestedRoutineTests
{
    /// <summary>
    /// Being an iterator, it logs nothing until first resumed. The nested routine comes from a
    /// factory called only after step 0, so it is created when the outer routine reaches that
    /// point.
    /// </summary>
    static IEnumerator Steps(List<string> log, string name, int count, Func<IEnumerator>? nestedAfterFirst = null)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(name + i);
            if (i == 0 && nestedAfterFirst != null) yield return nestedAfterFirst();
            else yield return null;
        }
    }

    [Fact]
    public void A_yielded_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        var runner = Coroutine.Create(Steps(log, "outer", 2, () => Steps(log, "inner", 2)));
        int resumes = 0;
        // The cap of 100 turns a runner that never ends into a failed assertion instead of a hung
        // test.
        while (!runner.IsEnded() && resumes < 100) { runner.Resume(); resumes++; }
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, log);
        runner.Resume();                             // an ended runner does nothing
        Assert.Equal(4, log.Count);
    }

    /// <summary>
    /// Routine a has one step but needs a second Resume to run past its yield. That call also logs
    /// b1 and drops a, leaving a count of 1.
    /// </summary>
    [Fact]
    public void The_parallel_executor_resumes_each_once_per_call_and_drops_the_ended()
    {
        var log = new List<string>();
        var executor = new ParallelCoroutineExecutor();
        executor.Add(Coroutine.Create(Steps(log, "a", 1)));
        executor.Add(Coroutine.Create(Steps(log, "b", 3)));
        executor.Resume();
        Assert.Equal(new[] { "a0", "b0" }, log);
        executor.Resume();                           // a ends here
        Assert.Equal(1, executor.Count);
        while (!executor.IsEnded()) executor.Resume();
        Assert.Equal(new[] { "a0", "b0", "b1", "b2" }, log);
    }
}
