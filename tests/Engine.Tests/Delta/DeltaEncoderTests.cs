/*
 * Runs encoder output through the patcher using real files in a temporary folder. RoundTrip writes
 * the base, encodes a delta, applies it and returns the delta's length with the rebuilt bytes, so
 * tests can check content and cost together. Input bytes come from seeded generators, which makes
 * a failure repeatable.
 */
using System.Security.Cryptography;
using Engine.Delta;
using TestSupport;

namespace Engine.Tests.Delta;

/// <summary>
/// Deltas made by the encoder rebuild the new content through the patcher, and cost about what changed.
/// </summary>
public sealed class DeltaEncoderTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    (long deltaLength, byte[] rebuilt) RoundTrip(byte[] oldBytes, byte[] newBytes)
    {
        var basePath = Path.Combine(_folder.Path, "base");
        var deltaPath = Path.Combine(_folder.Path, "delta");
        var outPath = Path.Combine(_folder.Path, "out");
        File.WriteAllBytes(basePath, oldBytes);
        // The stream is closed before the patcher opens the delta; otherwise buffered bytes could
        // be missing or the file locked.
        using (var stream = File.Create(deltaPath)) DeltaEncoder.Encode(oldBytes, newBytes, stream);
        Assert.True(DeltaPatcher.TryApply(basePath, deltaPath, outPath, out var error), error);
        return (new FileInfo(deltaPath).Length, File.ReadAllBytes(outPath));
    }

    public static TheoryData<string> Shapes() => new() { "same", "empty base", "empty new", "tiny", "insert", "delete", "moved", "unrelated", "tail changed" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_patcher_rebuilds_what_the_encoder_was_given(string shape)
    {
        var old = Random(50_000, 1);
        byte[] @new = shape switch
        {
            "same" => old,
            "empty base" => Random(1000, 2),
            "empty new" => [],
            "tiny" => [1, 2, 3],
            "insert" => [.. old[..20_000], .. Random(333, 3), .. old[20_000..]],
            "delete" => [.. old[..10_000], .. old[12_345..]],
            "moved" => [.. old[30_000..], .. old[..30_000]],
            "unrelated" => Random(40_000, 4),
            "tail changed" => [.. old[..49_990], 9, 9, 9],
            _ => throw new ArgumentException(shape),
        };
        // The base is emptied only after the switch, because other shapes cut slices out of the
        // full 50,000 bytes.
        if (shape == "empty base") old = [];
        var (_, rebuilt) = RoundTrip(old, @new);
        Assert.Equal(@new, rebuilt);
    }

    [Fact]
    public void A_delta_costs_about_the_bytes_that_changed()
    {
        var old = Random(2_000_000, 5);
        var @new = (byte[])old.Clone();
        var random = new Random(6);
        int changed = 0;
        for (int i = 0; i < 20; i++)
        {
            // Stopping 1000 short of the end keeps the overwritten span inside the array.
            int at = random.Next(@new.Length - 1000);
            random.NextBytes(@new.AsSpan(at, 1000));
            changed += 1000;
        }
        var (deltaLength, rebuilt) = RoundTrip(old, @new);
        Assert.Equal(@new, rebuilt);
        // Each change costs its own bytes plus a data and a copy command around it.
        Assert.InRange(deltaLength, changed, changed + 20 * 64 + 64);
        Assert.Equal(SHA1.HashData(@new), SHA1.HashData(rebuilt));
    }
}
