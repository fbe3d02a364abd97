using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;

namespace Engine.Delta;

/// <summary>
/// Applies a binary delta (<see cref="DeltaFormat"/>) to a base file and writes the result to an output
/// file, checking the result against the hash the delta carries. Every failure (a damaged or hostile
/// delta, a wrong base, a hash mismatch, a file error) answers false with a reason, never an exception;
/// the base is only ever read, and a failed output is removed.
/// <para>
/// Nothing in a delta is trusted before it is checked: counts and lengths must be non-negative, copies
/// must lie inside the base, literal data cannot be longer than what is left of the delta, and literal
/// data is streamed through a fixed buffer rather than allocated at its declared length.
/// </para>
/// </summary>
public static class DeltaPatcher
{
    const int BufferSize = 1 << 20;

    /// <summary>Applies the delta and logs the reason when it fails.</summary>
    public static bool Apply(string basePath, string deltaPath, string outputPath, long maxOutputBytes = long.MaxValue)
    {
        if (TryApply(basePath, deltaPath, outputPath, out var error, maxOutputBytes)) return true;
        Log.Error("delta: " + deltaPath + " was not applied to " + basePath + ": " + error);
        return false;
    }

    /// <summary>
    /// Applies the delta at <paramref name="deltaPath"/> to <paramref name="basePath"/>, writing
    /// <paramref name="outputPath"/>. True only when every command applied and the output's hash matched;
    /// otherwise false with the reason in <paramref name="error"/> and no output file left behind.
    /// </summary>
    public static bool TryApply(string basePath, string deltaPath, string outputPath, out string error, long maxOutputBytes = long.MaxValue)
    {
        error = "";
        try
        {
            if (string.IsNullOrEmpty(basePath) || string.IsNullOrEmpty(deltaPath) || string.IsNullOrEmpty(outputPath))
            {
                error = "a file path is empty";
                return false;
            }
            var fullOutput = Path.GetFullPath(outputPath);
            if (SamePath(fullOutput, Path.GetFullPath(basePath)) || SamePath(fullOutput, Path.GetFullPath(deltaPath)))
            {
                error = "the output would overwrite one of its inputs";
                return false;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "a file path is not valid: " + ex.Message;
            return false;
        }

        bool outputCreated = false;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var baseFile = new FileStream(basePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
            using var delta = new FileStream(deltaPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            var reader = new Reader(delta);
            var expected = ReadHeader(reader);

            using var output = new FileStream(outputPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            outputCreated = true;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
            long baseLength = baseFile.Length;
            long written = 0;

            while (reader.TryReadByte(out byte command))
            {
                if (command == DeltaFormat.CopyCommand)
                {
                    long start = reader.ReadInt64();
                    long length = reader.ReadInt64();
                    if (start < 0 || length < 0) throw new DeltaException("a copy has a negative start or length");
                    if (start > baseLength || length > baseLength - start)
                        throw new DeltaException($"a copy of {length} bytes from {start} runs past the end of the {baseLength}-byte base");
                    written = Grow(written, length, maxOutputBytes);
                    baseFile.Position = start;
                    Pump(baseFile, length, buffer, output, hash, "the base file ended early");
                }
                else if (command == DeltaFormat.DataCommand)
                {
                    long length = reader.ReadInt64();
                    if (length < 0) throw new DeltaException("a data command has a negative length");
                    if (length > reader.Remaining) throw new DeltaException($"a data command declares {length} bytes but only {reader.Remaining} are left");
                    written = Grow(written, length, maxOutputBytes);
                    reader.CopyTo(length, buffer, output, hash);
                }
                // Any other byte is not a command and is stepped over, as the format says.
            }

            output.Flush();
            var actual = hash.GetHashAndReset();
            if (!actual.AsSpan().SequenceEqual(expected))
                throw new DeltaException("the result's hash " + Convert.ToHexString(actual) + " is not the expected " + Convert.ToHexString(expected));
            return true;
        }
        catch (DeltaException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or CryptographicException)
        {
            error = ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (outputCreated) TryDelete(outputPath, ref error);
        return false;
    }

    /// <summary>Reads and checks the header; answers the expected hash of the result.</summary>
    static byte[] ReadHeader(Reader reader)
    {
        Span<byte> header = stackalloc byte[DeltaFormat.Header.Length];
        if (!reader.TryRead(header) || !header.SequenceEqual(DeltaFormat.Header)) throw new DeltaException(DeltaFormat.CorruptDelta);
        if (!reader.TryReadByte(out byte version)) throw new DeltaException(DeltaFormat.CorruptDelta);
        if (version > DeltaFormat.Version) throw new DeltaException(DeltaFormat.NewerFormat);
        if (version < 1) throw new DeltaException(DeltaFormat.CorruptDelta);

        var name = reader.ReadString(DeltaFormat.MaxHashNameLength);
        if (name != DeltaFormat.HashAlgorithm) throw new DeltaException("the delta's hash \"" + name + "\" is not supported; only " + DeltaFormat.HashAlgorithm + " is");
        int hashLength = reader.ReadInt32();
        if (hashLength < 0 || hashLength > DeltaFormat.MaxHashLength) throw new DeltaException(DeltaFormat.CorruptDelta + " (hash length " + hashLength + ")");
        if (hashLength != DeltaFormat.HashLength) throw new DeltaException("a " + DeltaFormat.HashAlgorithm + " hash is " + DeltaFormat.HashLength + " bytes, not " + hashLength);
        var expected = new byte[hashLength];
        if (!reader.TryRead(expected)) throw new DeltaException(DeltaFormat.CorruptDelta);

        Span<byte> end = stackalloc byte[DeltaFormat.EndOfHeader.Length];
        if (!reader.TryRead(end) || !end.SequenceEqual(DeltaFormat.EndOfHeader)) throw new DeltaException(DeltaFormat.CorruptSignature);
        return expected;
    }

    static long Grow(long written, long length, long most)
    {
        if (length > most - written) throw new DeltaException($"the result would be longer than the limit of {most} bytes");
        return written + length;
    }

    static void Pump(Stream source, long length, byte[] buffer, Stream output, IncrementalHash hash, string shortRead)
    {
        while (length > 0)
        {
            int n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, length));
            if (n <= 0) throw new DeltaException(shortRead);
            output.Write(buffer, 0, n);
            hash.AppendData(buffer, 0, n);
            length -= n;
        }
    }

    static bool SamePath(string a, string b)
        => string.Equals(a, b, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    static void TryDelete(string path, ref string error)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error += "; the output could not be removed: " + ex.Message;
        }
    }

    sealed class DeltaException(string message) : Exception(message);

    /// <summary>Buffered reads from the delta with the remaining length known, so no length is believed blindly.</summary>
    sealed class Reader(FileStream stream)
    {
        readonly long _length = stream.Length;

        public long Remaining => _length - stream.Position;

        public bool TryReadByte(out byte value)
        {
            int b = stream.ReadByte();
            value = (byte)b;
            return b >= 0;
        }

        public bool TryRead(Span<byte> into)
        {
            try
            {
                stream.ReadExactly(into);
                return true;
            }
            catch (EndOfStreamException)
            {
                return false;
            }
        }

        public long ReadInt64()
        {
            Span<byte> bytes = stackalloc byte[8];
            if (!TryRead(bytes)) throw new DeltaException(DeltaFormat.CorruptDelta + " (it ends inside a command)");
            return BinaryPrimitives.ReadInt64LittleEndian(bytes);
        }

        public int ReadInt32()
        {
            Span<byte> bytes = stackalloc byte[4];
            if (!TryRead(bytes)) throw new DeltaException(DeltaFormat.CorruptDelta);
            return BinaryPrimitives.ReadInt32LittleEndian(bytes);
        }

        public string ReadString(int most)
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28 || !TryReadByte(out byte b)) throw new DeltaException(DeltaFormat.CorruptDelta);
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length < 0 || length > most || length > Remaining) throw new DeltaException(DeltaFormat.CorruptDelta + " (hash name length " + length + ")");
            Span<byte> bytes = stackalloc byte[length];
            if (!TryRead(bytes)) throw new DeltaException(DeltaFormat.CorruptDelta);
            return Encoding.UTF8.GetString(bytes);
        }

        public void CopyTo(long length, byte[] buffer, Stream output, IncrementalHash hash)
            => Pump(stream, length, buffer, output, hash, DeltaFormat.CorruptDelta + " (it ends inside a data command)");
    }
}
