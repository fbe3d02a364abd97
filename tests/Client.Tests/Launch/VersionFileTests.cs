/*
 * Checks how a version text is read from a file: surrounding white space goes, and content that
 * cannot be a version gives an empty string and a log line. Read returns empty for every failure,
 * while TryRead also tells an empty file from a damaged or missing one.
 */
using AppCore;
using Client.Tests.App;

namespace Client.Tests.Launch;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps other classes in it from
/// running at the same time.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class VersionFileTests : IDisposable
{
    readonly TempFolder m_temp = new();
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_temp.Dispose();
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3\n", "1.2.3")]
    [InlineData("\uFEFF 1.2.3 \r\n", "1.2.3")]
    [InlineData("", "")]
    public void AVersionIsReadWithoutSurroundingWhiteSpace(string content, string version)
        => Assert.Equal(version, VersionFile.Read(m_temp.Write("appVersion.txt", content)));

    [Fact]
    public void BinaryContentIsReadAsEmpty()
    {
        var path = Path.Combine(m_temp.Path, "appVersion.txt");
        // The bytes 0x31 and 0x32 are the digits 1 and 2. The unusable bytes between them void the
        // whole text instead of being skipped to give "12".
        File.WriteAllBytes(path, new byte[] { 0x31, 0x00, 0xFF, 0xFE, 0x07, 0x32 });
        Assert.Equal("", VersionFile.Read(path));
        Assert.True(m_log.Contains("holds characters no version has"));
    }

    /// <summary>
    /// Both files give an empty version, so the return value is the only difference: true for a
    /// file with just white space, false for binary content or no file.
    /// </summary>
    [Fact]
    public void AnEmptyFileIsAnEmptyVersionWhileBinaryContentIsDamage()
    {
        Assert.True(VersionFile.TryRead(m_temp.Write("empty.txt", " \n"), out var empty));
        Assert.Equal("", empty);
        var binary = Path.Combine(m_temp.Path, "binary.txt");
        File.WriteAllBytes(binary, new byte[] { 0x31, 0x00, 0x32 });
        Assert.False(VersionFile.TryRead(binary, out var damaged));
        Assert.Equal("", damaged);
        Assert.False(VersionFile.TryRead(Path.Combine(m_temp.Path, "none.txt"), out _));
    }

    [Fact]
    public void AHugeFileIsNotAVersion()
    {
        // Digits are valid in a version and take one byte each, so only the size, one byte over
        // the limit, can cause the refusal.
        var path = m_temp.Write("serverVersion.txt", new string('9', VersionFile.MaxBytes + 1));
        Assert.Equal("", VersionFile.Read(path));
        Assert.True(m_log.Contains("not a version text"));
    }

    [Fact]
    public void AMissingFileIsReadAsEmptyWithALine()
    {
        Assert.Equal("", VersionFile.Read(Path.Combine(m_temp.Path, "none.txt")));
        Assert.True(m_log.Contains("cannot be read"));
    }
}
