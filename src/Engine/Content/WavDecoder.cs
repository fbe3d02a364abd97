/*
 * Decode walks the chunks of a RIFF file, remembers the format fields and the data span, and
 * checks their values only after the walk, so the two chunks may come in either order. It then
 * converts each sample to a float according to its bit depth. Unsupported or inconsistent input
 * throws ContentException with the entry name.
 */
using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the extensible
/// header. Samples become interleaved floats in -1..1. Anything else is refused with a reason.
/// </summary>
internal static class WavDecoder
{
    public const int MaxChannels = 16;
    public const int MaxFrequency = 768000;

    /// <summary>
    /// Samples counts frames, that is samples per channel; Data holds Samples * Channels values.
    /// </summary>
    internal sealed record Wav(int Channels, int Frequency, int Samples, float[] Data);

    public static Wav Decode(ReadOnlySpan<byte> file, string entryName)
    {
        var s = file;
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new ContentException($"'{entryName}' is not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        var haveFormat = false;
        // An empty data chunk leaves the same empty span as a missing one, so this flag tells them
        // apart: the first decodes to zero samples, the second is refused.
        var haveData = false;
        // A chunk header takes 8 bytes; fewer than that left at the end are ignored.
        while (pos <= s.Length - 8)
        {
            var id = s.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            pos += 8;
            // A final chunk may claim more than the file holds; take what is there.
            var len = (int)Math.Min(size, (uint)(s.Length - pos));
            var body = s.Slice(pos, len);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new ContentException($"'{entryName}': WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible header, where the real format code opens the
                // sub-format field at byte 24. If the chunk is too short for it, the code stays
                // 0xFFFE and is refused below.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6.
            pos += len + (len & 1);
        }
        if (!haveFormat || !haveData) throw new ContentException($"'{entryName}': WAV file lacks its {(haveFormat ? "data" : "format")} chunk");
        if (channels is < 1 or > MaxChannels) throw new ContentException($"'{entryName}': {channels} channels is not supported");
        if (rate is < 1 or > MaxFrequency) throw new ContentException($"'{entryName}': sample rate {rate} is not supported");
        var isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new ContentException($"'{entryName}': WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        var bytesPerSample = bits / 8;
        // With at least 1 channel and 8 bits, this check also keeps the division below from being
        // by zero. Stereo at 16 bits needs a block of 4 bytes.
        if (blockAlign != bytesPerSample * channels) throw new ContentException($"'{entryName}': block size {blockAlign} does not match {channels} channels of {bits} bits");

        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames.
        var frames = data.Length / blockAlign;
        // Multiplied as long so that the product cannot overflow, and tested before the array is
        // allocated.
        if ((long)frames * channels > ContentLimits.MaxAudioSamples)
            throw new ContentException($"'{entryName}': {(long)frames * channels} samples is more than the {ContentLimits.MaxAudioSamples} allowed");
        var result = new float[(long)frames * channels];
        for (int i = 0, at = 0; i < result.Length; i++, at += bytesPerSample)
        {
            var b = data.Slice(at, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128; the other depths are signed. For 24
            // bits the cast to sbyte carries the sign: bytes 00 00 80 give -128 << 16 = -8388608,
            // which becomes exactly -1.
            result[i] = bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ when isFloat => Clean(BinaryPrimitives.ReadSingleLittleEndian(b)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new Wav(channels, rate, frames, result);
    }

    /// <summary>
    /// NaN needs its own case because Math.Clamp would return it unchanged; infinities end at -1 or
    /// 1.
    /// </summary>
    static float Clean(float f) => float.IsNaN(f) ? 0f : Math.Clamp(f, -1f, 1f);
}
