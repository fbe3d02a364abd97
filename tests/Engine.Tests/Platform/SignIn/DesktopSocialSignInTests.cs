/*
 * Follows the desktop social sign-in from Init through the dialog to the graph query and the token
 * text. A scripted dialog holds the question until the test answers it, which makes the moment
 * between asking and answering visible. The hide callback given to Init is recorded in a list, so
 * tests can check its order around the dialog. Without Init, a login fails at once.
 */
using Engine.Platform.SignIn;

namespace Engine.Tests.Platform.SignIn;

/// <summary>The desktop social sign-in: the dialog's answers, the game hidden under it, the graph and the token text.</summary>
[Collection(DeviceCollection.Name)]
public sealed class DesktopSocialSignInTests : IDisposable
{
    readonly DataFolder _data = new();
    readonly AnsweringDialog _dialog = new();
    readonly LocalAccountStore _accounts;
    readonly DesktopSocialSignIn _signIn;
    /// <summary>
    /// Holds the values passed to the hide callback: false when the dialog covers the game, true
    /// when the game is back.
    /// </summary>
    readonly List<bool> _hides = new();

    public DesktopSocialSignInTests()
    {
        _accounts = new LocalAccountStore(_data.File(LocalAccountStore.FileName));
        _signIn = new DesktopSocialSignIn(_accounts, _dialog);
    }

    public void Dispose() => _data.Dispose();

    void Init()
    {
        int done = 0;
        _signIn.Init(() => done++, _hides.Add);
        // Init reports completion before it returns, and exactly once.
        Assert.Equal(1, done);
        Assert.True(_signIn.IsInitialized);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDialogDecidesAndTheGameIsHiddenOnlyWhileItShows(bool signIn)
    {
        Init();
        var answers = new List<bool>();
        _signIn.LogInWithReadPermissions(new[] { "public_profile" }, answers.Add);
        Assert.Equal(new[] { false }, _hides);
        // The game is hidden already, but the caller must not hear anything until the dialog is
        // answered.
        Assert.Empty(answers);

        _dialog.Answer(signIn);

        Assert.Equal(new[] { false, true }, _hides);
        // The answer is passed on for a refusal too, so a caller waiting for it is not left
        // hanging.
        Assert.Equal(new[] { signIn }, answers);
        Assert.Equal(signIn, _signIn.IsLoggedIn);
        Assert.Equal(signIn, _signIn.AccessTokenText.Length > 0);
    }

    [Fact]
    public void SignedInTheGraphGivesTheAccountIdAndTheTokenTextNamesIt()
    {
        Init();
        _signIn.LogInWithReadPermissions(new[] { "public_profile", "user_friends" }, _ => { });
        // Capturing starts before the dialog is answered, so the line written at sign-in is
        // included. The account id may appear in the token text but must stay out of the log.
        using var log = new LogCapture();
        _dialog.Answer(true);
        IReadOnlyDictionary<string, string>? result = null;
        _signIn.GraphGet("me?fields=id", r => result = r);

        Assert.Equal(_accounts.Account.Id, result!["id"]);
        Assert.Contains("UserId: " + _accounts.Account.Id, _signIn.AccessTokenText, StringComparison.Ordinal);
        Assert.Contains("Permissions: [public_profile, user_friends]", _signIn.AccessTokenText, StringComparison.Ordinal);
        Assert.False(log.Contains(_accounts.Account.Id));
        Assert.True(log.Contains("is signed in"));
    }

    /// <summary>
    /// The first row has the right query but nobody signed in; the second is signed in but asks for
    /// something other than the id.
    /// </summary>
    [Theory]
    [InlineData(false, "me?fields=id")]
    [InlineData(true, "friends")]
    public void TheGraphFailsSignedOutOrForAnotherQuery(bool signedIn, string query)
    {
        Init();
        if (signedIn)
        {
            _signIn.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
            _dialog.Answer(true);
        }
        var answers = new List<IReadOnlyDictionary<string, string>?>();
        _signIn.GraphGet(query, answers.Add);
        // Failure is a single callback with null, not an exception or silence.
        Assert.Null(Assert.Single(answers));
    }

    [Fact]
    public void BeforeInitTheSignInFailsWithoutADialog()
    {
        var answers = new List<bool>();
        _signIn.LogInWithReadPermissions(new[] { "public_profile" }, answers.Add);
        Assert.Equal(new[] { false }, answers);
        // An empty message list shows that the login failed before the dialog was asked.
        Assert.Empty(_dialog.Messages);
    }
}
