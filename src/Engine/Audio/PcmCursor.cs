using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Reads a clip's samples in chunks from a moving frame position, for back ends that feed a stream:
/// a looping cursor wraps to the start, one that does not pads with silence after the end.
/// </summary>
public sealed class PcmCursor
{
    readonly AudioClip _clip;
    float[] _scratch = Array.Empty<float>();
    int _frame;

    public PcmCursor(AudioClip clip) => _clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public AudioClip clip => _clip;

    /// <summary>The next frame to read, in [0, samples].</summary>
    public int frame
    {
        get => _frame;
        set => _frame = Math.Clamp(value, 0, Math.Max(0, _clip.samples));
    }

    public bool loop { get; set; }

    /// <summary>True once a cursor that does not loop has read the last frame.</summary>
    public bool atEnd => !loop && _frame >= _clip.samples;

    /// <summary>
    /// Fills the first <paramref name="frames"/> frames of <paramref name="dest"/> (interleaved, channels
    /// per frame) and moves on; returns how many of them are sound rather than padding.
    /// </summary>
    public int Read(float[] dest, int frames)
    {
        int ch = Math.Max(1, _clip.channels), total = _clip.samples;
        frames = Math.Clamp(frames, 0, dest.Length / ch);
        int written = 0;
        while (written < frames)
        {
            if (_frame >= total)
            {
                if (!loop || total <= 0) break;
                _frame = 0;
            }
            int n = Math.Min(frames - written, total - _frame);
            if (!ReadInto(dest, written * ch, n * ch)) break;
            _frame += n;
            written += n;
        }
        Array.Clear(dest, written * ch, (frames - written) * ch);
        return written;
    }

    bool ReadInto(float[] dest, int at, int count)
    {
        // A clip copies as much as the array holds, so only an array of exactly the chunk is filled in place.
        if (at == 0 && dest.Length == count) return _clip.GetData(dest, _frame);
        if (_scratch.Length < count) _scratch = new float[count];
        if (!_clip.GetData(_scratch, _frame)) return false;
        Array.Copy(_scratch, 0, dest, at, count);
        return true;
    }
}
