/*
 * Times file encryption and decryption on disk, each against a baseline that does only the cipher
 * work. Run writes one source file, encrypts it both ways, then decrypts the two results, so the
 * encrypt steps must come first: they leave the inputs that the decrypt steps read. Best does the
 * timing and Report prints the rates. The baseline's two halves share a key and IV that live as
 * long as the process.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using ScriptApi;

namespace Bench;

/// <summary>
/// Password-protected containers over a 200 MB file: encryption and decryption through
/// <see cref="DESFileClass"/> (the hash in the same pass, the temporary file and its move) against a
/// plain AES-CBC stream of the same bytes through .NET in the same run. MB/s and the ratio.
/// </summary>
public static class FileContainerBench
{
    const int Megabytes = 200;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "container-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var source = Path.Combine(root, "source.bin");
            WriteSource(source);
            var container = Path.Combine(root, "source.enc");
            var back = Path.Combine(root, "back.bin");
            var plain = Path.Combine(root, "plain.enc");
            var plainBack = Path.Combine(root, "plain.bin");

            // One warm run of each so the page cache holds the files for all.
            DESFileClass.EncryptFile(source, container, "bench");
            PlainEncrypt(source, plain);

            double ours = Best(() => DESFileClass.EncryptFile(source, container, "bench"));
            double baseline = Best(() => PlainEncrypt(source, plain));
            Report("encrypt", ours, baseline);

            double oursBack = Best(() => DESFileClass.DecryptFile(container, back, "bench"));
            double baselineBack = Best(() => PlainDecrypt(plain, plainBack));
            Report("decrypt", oursBack, baselineBack);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes seconds per run, so a ratio above 1 means the container is slower: 0.5 s against 0.4 s
    /// prints 400 MB/s, 500 MB/s and 1.25x.
    /// </summary>
    static void Report(string what, double seconds, double baselineSeconds) =>
        Console.WriteLine($"file container {what}, {Megabytes} MB: {Megabytes / seconds:0} MB/s against a plain AES-CBC stream at {Megabytes / baselineSeconds:0} MB/s ({seconds / baselineSeconds:0.00}x the time)");

    /// <summary>
    /// Keeps the fastest of three runs, since other load on the machine can only add time. Every
    /// run repeats the whole job, so the action must be able to overwrite its own output.
    /// </summary>
    static double Best(Action run)
    {
        var best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return best;
    }

    static void WriteSource(string path)
    {
        // One block is 1,048,576 bytes, so "MB" in the report means 2^20 bytes. The fixed seed
        // gives the same content on each run.
        var block = new byte[1 << 20];
        var random = new Random(7);
        using var file = File.Create(path);
        for (int i = 0; i < Megabytes; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    static readonly byte[] Iv = RandomNumberGenerator.GetBytes(16);

    static void PlainEncrypt(string from, string to)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        aes.IV = Iv;
        using var input = File.OpenRead(from);
        using var output = File.Create(to);
        // Declared last, so disposed first: that writes the final padded block while the output is
        // still open.
        using var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write);
        input.CopyTo(crypto, DESFileClass.BUFFER_SIZE);
    }

    static void PlainDecrypt(string from, string to)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        aes.IV = Iv;
        using var input = File.OpenRead(from);
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        using var output = File.Create(to);
        crypto.CopyTo(output, DESFileClass.BUFFER_SIZE);
    }
}
