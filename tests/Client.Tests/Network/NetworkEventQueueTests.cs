/*
 * Checks the queue that carries network events from producer threads to the one that drains them.
 * TakeAll removes everything queued so far as one batch, in order, and Clear drops what is waiting
 * and changes Generation. Event keys serve as sequence numbers here.
 */
using AppCore;

namespace Client.Tests.Network;

public sealed class NetworkEventQueueTests
{
    [Fact]
    public void Events_come_out_in_the_order_they_went_in_and_later_ones_wait()
    {
        var queue = new NetworkEventQueue();
        for (int i = 0; i < 5; i++) queue.Enqueue(i, new ByteBuffer());
        var batch = queue.TakeAll();
        // Queued after the batch was taken, so it must show up only in the next one.
        queue.Enqueue(99, new ByteBuffer());
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, batch.Select(e => e.Key));
        Assert.Equal(new[] { 99 }, queue.TakeAll().Select(e => e.Key));
        Assert.Empty(queue.TakeAll());
    }

    [Fact]
    public void Clear_drops_the_queued_events_and_moves_the_generation()
    {
        var queue = new NetworkEventQueue();
        queue.Enqueue(1, new ByteBuffer());
        int before = queue.Generation;
        queue.Clear();
        Assert.NotEqual(before, queue.Generation);
        Assert.Equal(0, queue.Count);
        Assert.Empty(queue.TakeAll());
    }

    [Fact]
    public void Producers_on_many_threads_lose_nothing_and_keep_their_own_order()
    {
        const int producers = 8, each = 5000;
        var queue = new NetworkEventQueue();
        var seen = new List<int>();
        // Holds the threads back until all are started, so that they compete for the queue.
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.Wait();
            // The key encodes producer and position: 5003 is item 3 of producer 1, and dividing by
            // 5000 gives the producer back.
            for (int i = 0; i < each; i++) queue.Enqueue(p * each + i, new ByteBuffer());
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        // Draining while the producers still run is the point: a batch swap must not lose or
        // reorder an event being added.
        while (threads.Any(t => t.IsAlive) || queue.Count > 0)
            foreach (var e in queue.TakeAll()) seen.Add(e.Key);
        threads.ForEach(t => t.Join());
        foreach (var e in queue.TakeAll()) seen.Add(e.Key);

        Assert.Equal(producers * each, seen.Count);
        for (int p = 0; p < producers; p++)
        {
            var mine = seen.Where(k => k / each == p).ToList();
            Assert.Equal(Enumerable.Range(p * each, each), mine);
        }
    }
}
