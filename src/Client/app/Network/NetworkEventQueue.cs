using System.Runtime.InteropServices;

namespace AppCore;

/// <summary>
/// The locked first-in-first-out queue of (event code, buffer) pairs between the socket threads
/// and the main thread. Producers enqueue under the lock, a read's frames in one step; the main
/// thread takes everything queued so far as one batch under the lock and hands it on outside it,
/// so no script code ever runs while the lock is held. An empty queue costs one volatile read per
/// frame and no allocation.
/// <para>
/// Frames wait as places in their blocks; the taker wraps each in a pooled
/// <see cref="ByteBuffer"/> when it takes the batch, so the buffers live on the taker's thread.
/// The drain gives the batch back with <see cref="Recycle"/> once it has been handed on;
/// <see cref="Clear"/> gives back what it drops. A taker that never recycles only costs the
/// pools those buffers.
/// </para>
/// </summary>
public sealed class NetworkEventQueue
{
    /// <summary>A queued event: a buffer, or a frame still in its block.</summary>
    readonly struct Entry
    {
        public Entry(int code, ByteBuffer? buffer, CutFrame frame)
        {
            Code = code;
            Buffer = buffer;
            Frame = frame;
        }

        public readonly int Code;
        public readonly ByteBuffer? Buffer;
        public readonly CutFrame Frame;
    }

    readonly object _lock = new();
    readonly ByteBufferPool _buffers;
    List<Entry> _incoming = new();
    List<Entry> _taken = new();
    readonly List<KeyValuePair<int, ByteBuffer>> _draining = new();
    ByteBuffer[] _wrapped = new ByteBuffer[64];
    CutFrame[] _frames = new CutFrame[64];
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

    /// <summary>Queues every frame as a code 0 event in one locked step; the queue takes over each frame's count.</summary>
    public void EnqueueFrames(List<CutFrame> frames)
    {
        if (frames.Count == 0) return;
        lock (_lock)
        {
            var incoming = _incoming;
            for (int i = 0; i < frames.Count; i++) incoming.Add(new Entry(0, null, frames[i]));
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
        if (_frames.Length < taken.Length)
        {
            int size = (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)taken.Length));
            _frames = new CutFrame[size];
            _wrapped = new ByteBuffer[size];
        }
        int frames = 0;
        foreach (ref readonly var e in taken)
            if (e.Buffer == null && e.Frame.Slab != null) _frames[frames++] = e.Frame;
        _buffers.Wrap(_frames.AsSpan(0, frames), _wrapped);
        Array.Clear(_frames, 0, frames);

        frames = 0;
        foreach (ref readonly var e in taken)
        {
            var buffer = e.Buffer == null && e.Frame.Slab != null ? _wrapped[frames++] : e.Buffer!;
            _draining.Add(new KeyValuePair<int, ByteBuffer>(e.Code, buffer));
        }
        Array.Clear(_wrapped, 0, frames);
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
                if (e.Buffer != null) ByteBufferPool.Release(e.Buffer);
                else e.Frame.Slab?.Release();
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
