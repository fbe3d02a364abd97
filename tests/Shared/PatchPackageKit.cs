using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Delta;

namespace TestSupport;

/// <summary>Builds patch packages entry by entry, so a test can make good ones and spoil any part of one.</summary>
public sealed class PatchPackageKit
{
    readonly List<(string name, byte[] bytes)> _entries = new();
    readonly StringBuilder _manifest = new();

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Adds a manifest line as written.</summary>
    public PatchPackageKit Line(string line)
    {
        _manifest.Append(line).Append('\n');
        return this;
    }

    public PatchPackageKit Entry(string name, byte[] bytes)
    {
        _entries.Add((name, bytes));
        return this;
    }

    public PatchPackageKit New(string rel, string text) => Line("new|" + rel + "|").Entry(rel, Bytes(text));

    public PatchPackageKit Del(string rel) => Line("del|" + rel + "|");

    /// <summary>A "mod" line with a real delta from <paramref name="oldBytes"/> to <paramref name="newBytes"/>.</summary>
    public PatchPackageKit Mod(string rel, byte[] oldBytes, byte[] newBytes)
    {
        var delta = new MemoryStream();
        DeltaEncoder.Encode(oldBytes, newBytes, delta);
        return Line("mod|" + rel + "|" + Md5(newBytes)).Entry(rel + ".delta", delta.ToArray());
    }

    /// <summary>Adds another kit's lines and entries after this one's.</summary>
    public PatchPackageKit Append(PatchPackageKit other)
    {
        _manifest.Append(other._manifest);
        _entries.AddRange(other._entries);
        return this;
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        Write(zip, "update.manifest", Bytes(_manifest.ToString()));
        foreach (var (name, bytes) in _entries) Write(zip, name, bytes);
    }

    static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(bytes);
    }
}
