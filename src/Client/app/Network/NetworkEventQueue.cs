using System.Runtime.InteropServices;

namespace AppCore;

/// <summary>
/// The locked first-in-first-out queue of (event code, buffer) pairs between the socket threads
/// and the main thread. Producers enqueue under the lock, a read's frames in one step; the main
/// thread takes everything queued so far as one batch under the lock and hands it on outside it,
/// so no script code ever runs while the lock is held. An empty queue costs one volatile read per
/// frame and no allocation.
/// <para>
/// Frames wait as runs in their blocks; the taker wraps each frame in a pooled
/// <see cref="ByteBuffer"/> when it takes the batch, so the buffers live on the taker's thread.
/// The drain gives the batch back with <see cref="Recycle"/> once it has been handed on;
/// <see cref="Clear"/> gives back what it drops. A taker that never recycles only costs the
/// pools those buffers.
/// </para>
/// </summary>
public sealed class NetworkEventQueue
{
    /// <summary>A queued event with its buffer, or a run of frames still in their block.</summary>
    readonly struct Entry
    {
        public Entry(int code, ByteBuffer? buffer, FrameRun frames)
        {
            Code = code;
            Buffer = buffer;
            Frames = frames;
        }

        public readonly int Code;
        public readonly ByteBuffer? Buffer;
        public readonly FrameRun Frames;

        public bool IsFrames => Frames.Slab != null;
    }

    readonly object _lock = new();
    readonly ByteBufferPool _buffers;
    List<Entry> _incoming = new();
    List<Entry> _taken = new();
    readonly List<KeyValuePair<int, ByteBuffer>> _draining = new();
    ByteBuffer[] _wrapped = new ByteBuffer[64];
    volatile int _count;
    volatile int _generation;

    public NetworkEventQueue(ByteBufferPool? buffers = null) => _buffers = buffers ?? ByteBufferPool.Shared;

    /// <summary>The lock every access to the queue holds.</summary>
    public object SyncRoot => _lock;

    /// <summary>Events waiting; a hint only, since producers may add more at any moment.</summary>
    public int Count => _count;

    /// <summary>Queues one event; a pooled buffer gets one more count, the queue's.</summary>
    public void Enqueue(int code, ByteBuffer buffer)
    {
        ByteBuffer.RetainIfPooled(buffer);
        lock (_lock)
        {
            _incoming.Add(new Entry(code, buffer, default));
            _count = _incoming.Count;
        }
    }

    /// <summary>Queues every frame of the runs as a code 0 event, in one locked step; the queue takes over the runs' counts.</summary>
    public void EnqueueFrames(List<FrameRun> runs)
    {
        if (runs.Count == 0) return;
        lock (_lock)
        {
            var incoming = _incoming;
            for (int i = 0; i < runs.Count; i++) incoming.Add(new Entry(0, null, runs[i]));
            _count = incoming.Count;
        }
    }

    /// <summary>
    /// Takes every event queued so far and returns them in order; events queued while the caller
    /// works through them wait for the next call. The list is the queue's own and is reused: it
    /// is valid until the next call.
    /// </summary>
    public List<KeyValuePair<int, ByteBuffer>> TakeAll()
    {
        _draining.Clear();
        if (_count == 0) return _draining;
        lock (_lock)
        {
            (_incoming, _taken) = (_taken, _incoming);
            _count = 0;
        }
        var taken = CollectionsMarshal.AsSpan(_taken);
        int frames = 0;
        foreach (ref readonly var e in taken)
            if (e.IsFrames) frames += e.Frames.Count;
        if (_wrapped.Length < frames)
            _wrapped = new ByteBuffer[(int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)frames))];
        var wrapped = _wrapped.AsSpan(0, frames);
        _buffers.Take(wrapped);

        int next = 0;
        foreach (ref readonly var e in taken)
        {
            if (!e.IsFrames)
            {
                _draining.Add(new KeyValuePair<int, ByteBuffer>(e.Code, e.Buffer!));
                continue;
            }
            // The frames lie one after another; each buffer takes over one block count.
            var slab = e.Frames.Slab;
            var sizes = slab.FrameSizes.AsSpan(e.Frames.FirstIndex, e.Frames.Count);
            int at = e.Frames.Offset;
            foreach (int size in sizes)
            {
                var buffer = wrapped[next++];
                buffer.OpenView(slab, at, size);
                _draining.Add(new KeyValuePair<int, ByteBuffer>(e.Code, buffer));
                at += size;
            }
        }
        wrapped.Clear();
        _taken.Clear();
        return _draining;
    }

    /// <summary>
    /// Drops every queued event. A batch the main thread is working through counts as queued too:
    /// <see cref="Generation"/> changes, which tells the drain to stop handing it on.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            foreach (var e in _incoming)
            {
                if (e.IsFrames) e.Frames.Release();
                else ByteBufferPool.Release(e.Buffer);
            }
            _incoming.Clear();
            _count = 0;
            _generation++;
        }
    }

    /// <summary>
    /// Gives back the drain's count of every buffer in a batch from <see cref="TakeAll"/> that has
    /// been handed on (or skipped), and empties it. Main thread, after the dispatch has returned.
    /// </summary>
    public void Recycle(List<KeyValuePair<int, ByteBuffer>> batch)
    {
        _buffers.ReleaseAll(batch);
        batch.Clear();
    }

    /// <summary>Changes with every <see cref="Clear"/>.</summary>
    public int Generation => _generation;
}
