/*
 * Checks how the local account is created, saved and read back. Each new LocalAccountStore on the
 * same path stands for another run, so equal accounts from two stores mean that the file carried
 * them. A file without a usable id is moved aside, and a new account takes its place.
 */
using Engine.Logging;
using Engine.Platform.SignIn;

namespace Engine.Tests.Platform.SignIn;

/// <summary>The desktop's local account file: made once, read back, and an unreadable file kept aside.</summary>
[Collection(DeviceCollection.Name)]
public sealed class LocalAccountStoreTests : IDisposable
{
    readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void TheAccountIsMadeOnceAndReadBackByTheNextRun()
    {
        var file = _data.File(LocalAccountStore.FileName);
        using var log = new LogCapture();
        var first = new LocalAccountStore(file).Account;
        var second = new LocalAccountStore(file).Account;

        Assert.Equal(first, second);
        Assert.Equal(LocalAccountStore.DefaultName, first.Name);
        Assert.NotEmpty(first.Id);
        // Creating and reading the account may be logged, but without its id.
        Assert.False(log.Contains(first.Id));
    }

    [Fact]
    public void ANameInTheFileIsShown()
    {
        var file = _data.File(LocalAccountStore.FileName);
        File.WriteAllText(file, "{\"id\":\"abc\",\"name\":\"Wren\"}");
        Assert.Equal(new LocalAccount("abc", "Wren"), new LocalAccountStore(file).Account);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":\"no id\"}")]
    [InlineData("{\"id\":\"\"}")]
    public void AnUnreadableFileIsKeptAsideAndANewAccountMade(string text)
    {
        var file = _data.File(LocalAccountStore.FileName);
        File.WriteAllText(file, text);
        using var log = new LogCapture();

        var account = new LocalAccountStore(file).Account;

        Assert.NotEmpty(account.Id);
        // The old file is kept under a varying name with its text intact, so nothing the user had
        // is lost.
        var aside = Assert.Single(Directory.GetFiles(_data.Path, LocalAccountStore.FileName + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.True(log.Contains("kept aside", LogLevel.Warning));
        // The replacement was saved as well; otherwise this store would make yet another account
        // with a different id.
        Assert.Equal(account, new LocalAccountStore(file).Account);
    }
}
