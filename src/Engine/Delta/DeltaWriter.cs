using System.Buffers.Binary;

namespace Engine.Delta;

/// <summary>
/// Writes a delta file command by command: the header with the hash of the new content first, then
/// copies from the base and literal data. Neighbouring copies that continue each other are merged, and
/// so are neighbouring literals, so a caller may emit them as small as it finds them.
/// </summary>
public sealed class DeltaWriter : IDisposable
{
    readonly Stream _output;
    readonly MemoryStream _literal = new();
    long _copyStart = -1, _copyLength;
    bool _done;

    /// <summary>Starts a delta whose result has the SHA-1 <paramref name="newContentHash"/>.</summary>
    public DeltaWriter(Stream output, ReadOnlySpan<byte> newContentHash)
    {
        if (newContentHash.Length != DeltaFormat.HashLength)
            throw new ArgumentException("a " + DeltaFormat.HashAlgorithm + " hash is " + DeltaFormat.HashLength + " bytes", nameof(newContentHash));
        _output = output;
        _output.Write(DeltaFormat.Header);
        _output.WriteByte(DeltaFormat.Version);
        DeltaFormat.WriteString(_output, DeltaFormat.HashAlgorithm);
        Span<byte> count = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(count, newContentHash.Length);
        _output.Write(count);
        _output.Write(newContentHash);
        _output.Write(DeltaFormat.EndOfHeader);
    }

    /// <summary>Bytes of the delta written so far (pending commands not counted).</summary>
    public long Written => _output.Position;

    /// <summary>Appends <paramref name="length"/> bytes of the base from <paramref name="start"/>.</summary>
    public void Copy(long start, long length)
    {
        if (start < 0 || length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a copy has a non-negative start and length");
        if (length == 0) return;
        FlushLiteral();
        if (_copyStart >= 0 && _copyStart + _copyLength == start)
        {
            _copyLength += length;
            return;
        }
        FlushCopy();
        _copyStart = start;
        _copyLength = length;
    }

    /// <summary>Appends literal bytes.</summary>
    public void Data(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        FlushCopy();
        _literal.Write(bytes);
        // Literals are held only to merge neighbours; a long run goes out in pieces.
        if (_literal.Length >= 1 << 20) FlushLiteral();
    }

    /// <summary>Writes what is pending; the delta is complete afterwards.</summary>
    public void Finish()
    {
        if (_done) return;
        FlushCopy();
        FlushLiteral();
        _output.Flush();
        _done = true;
    }

    public void Dispose() => Finish();

    void FlushCopy()
    {
        if (_copyStart < 0) return;
        Span<byte> command = stackalloc byte[17];
        command[0] = DeltaFormat.CopyCommand;
        BinaryPrimitives.WriteInt64LittleEndian(command[1..], _copyStart);
        BinaryPrimitives.WriteInt64LittleEndian(command[9..], _copyLength);
        _output.Write(command);
        _copyStart = -1;
        _copyLength = 0;
    }

    void FlushLiteral()
    {
        if (_literal.Length == 0) return;
        Span<byte> command = stackalloc byte[9];
        command[0] = DeltaFormat.DataCommand;
        BinaryPrimitives.WriteInt64LittleEndian(command[1..], _literal.Length);
        _output.Write(command);
        _output.Write(_literal.GetBuffer(), 0, (int)_literal.Length);
        _literal.SetLength(0);
    }
}
