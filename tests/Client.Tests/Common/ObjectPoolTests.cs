/*
 * Checks the pool's bookkeeping, its get and release actions, and its answers to misuse. The pool
 * hands out only what was released into it, so the tests create the elements themselves.
 */
using AppCore;
using Engine.Logging;

namespace Client.Tests.Common;

[Collection(ClientStatics.Name)]
public sealed class ObjectPoolTests
{
    [Fact]
    public void Get_and_Release_run_their_actions_and_keep_the_counts()
    {
        var log = new List<string>();
        var pool = new ObjectPool<List<int>>(l => log.Add("get " + l.Count), l => { log.Add("release " + l.Count); l.Clear(); });
        var a = new List<int> { 1 };
        var b = new List<int> { 1, 2 };
        // The lists were made outside the pool, so the total is set by hand. The active count is
        // what the inactive ones leave of it: 2 - 2 = 0, then 2 - 1 = 1 after one Get.
        pool.countAll = 2;
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(0, pool.countActive);
        // The last element released comes back first. Its release action cleared it after logging,
        // hence "get 0" below.
        Assert.Same(b, pool.Get());
        Assert.Equal(1, pool.countActive);
        Assert.Equal(new[] { "release 1", "release 2", "get 0" }, log);
    }

    [Fact]
    public void Releasing_the_element_just_released_is_logged_and_it_is_pushed_again()
    {
        using var capture = new LogCapture();
        var pool = new ObjectPool<object>(null, null);
        var element = new object();
        pool.Release(element);
        pool.Release(element);
        Assert.True(capture.Contains("Internal error. Trying to destroy object that is already released to pool.", LogLevel.Error));
        // The error is only logged, so one object now counts as two inactive entries.
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void Get_from_an_empty_pool_is_a_caller_error()
    {
        var pool = new ObjectPool<object>(null, null);
        var error = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("empty", error.Message);
    }
}
