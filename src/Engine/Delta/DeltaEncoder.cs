using System.Numerics;
using System.Security.Cryptography;

namespace Engine.Delta;

/// <summary>
/// Makes a delta from a base to a new content by block matching: the base is cut into fixed blocks
/// indexed by a rolling hash, the new content is scanned byte by byte with the same hash, and every
/// block that matches is grown forwards and backwards to the exact ends of the common run. So a
/// change costs about its own bytes plus one copy command on either side, wherever it falls, and
/// content that moved is found wherever it moved to.
/// <para>Both contents are held in memory; the block size grows with the base so the index stays near a
/// million entries.</para>
/// </summary>
public static class DeltaEncoder
{
    const uint Multiplier = 0x01000193;
    const int MinBlock = 16;
    const int TargetBlocks = 1 << 20;

    /// <summary>The block size used for a base of this length.</summary>
    public static int BlockSizeFor(long baseLength)
    {
        long wanted = Math.Max(MinBlock, (baseLength + TargetBlocks - 1) / TargetBlocks);
        return (int)Math.Min(1 << 16, BitOperations.RoundUpToPowerOf2((ulong)wanted));
    }

    /// <summary>Writes a delta that turns <paramref name="baseFile"/> into <paramref name="newFile"/>.</summary>
    public static void EncodeFiles(string baseFile, string newFile, string deltaFile)
    {
        var baseBytes = File.ReadAllBytes(baseFile);
        var newBytes = File.ReadAllBytes(newFile);
        using var output = new FileStream(deltaFile, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Encode(baseBytes, newBytes, output);
    }

    /// <summary>Writes a delta that turns <paramref name="baseBytes"/> into <paramref name="newBytes"/>.</summary>
    public static void Encode(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> newBytes, Stream output)
    {
        using var writer = new DeltaWriter(output, SHA1.HashData(newBytes));
        int block = BlockSizeFor(baseBytes.Length);
        if (baseBytes.Length < block || newBytes.Length < block)
        {
            writer.Data(newBytes);
            writer.Finish();
            return;
        }

        var index = BuildIndex(baseBytes, block);
        uint outFactor = Power(Multiplier, block - 1);
        int pos = 0, literalStart = 0;
        uint hash = Hash(newBytes.Slice(0, block));
        while (true)
        {
            if (index.TryGetValue(hash, out int blockIndex))
            {
                int at = blockIndex * block;
                if (newBytes.Slice(pos, block).SequenceEqual(baseBytes.Slice(at, block)))
                {
                    // Grow backwards into the bytes not yet sent, then forwards as far as both agree.
                    int start = pos, from = at;
                    while (start > literalStart && from > 0 && newBytes[start - 1] == baseBytes[from - 1])
                    {
                        start--;
                        from--;
                    }
                    int end = pos + block;
                    end += newBytes[end..].CommonPrefixLength(baseBytes[(at + block)..]);

                    writer.Data(newBytes[literalStart..start]);
                    writer.Copy(from, end - start);
                    pos = literalStart = end;
                    if (newBytes.Length - pos < block) break;
                    hash = Hash(newBytes.Slice(pos, block));
                    continue;
                }
            }
            if (pos + block >= newBytes.Length) break;
            hash = unchecked((hash - newBytes[pos] * outFactor) * Multiplier + newBytes[pos + block]);
            pos++;
        }
        writer.Data(newBytes[literalStart..]);
        writer.Finish();
    }

    static Dictionary<uint, int> BuildIndex(ReadOnlySpan<byte> baseBytes, int block)
    {
        int blocks = baseBytes.Length / block;
        var index = new Dictionary<uint, int>(blocks);
        for (int i = 0; i < blocks; i++)
            index.TryAdd(Hash(baseBytes.Slice(i * block, block)), i);
        return index;
    }

    static uint Hash(ReadOnlySpan<byte> window)
    {
        uint h = 0;
        foreach (var b in window) h = unchecked(h * Multiplier + b);
        return h;
    }

    static uint Power(uint value, int exponent)
    {
        uint result = 1;
        for (int i = 0; i < exponent; i++) result = unchecked(result * value);
        return result;
    }
}
