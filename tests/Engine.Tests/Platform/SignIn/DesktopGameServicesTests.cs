/*
 * Drives the desktop game services with a scripted dialog and a recording window in place of the
 * real ones. Authenticate asks the dialog, and the test decides the outcome with Answer; after a
 * yes, the user's details come from the local account and records are accepted. Achievements and
 * scores are then checked through the lines handed to the window, not by reading the store. Both
 * stores keep their files in one temporary data folder.
 */
using Engine.Platform.GameServices;
using Engine.Platform.SignIn;

namespace Engine.Tests.Platform.SignIn;

/// <summary>The desktop game service: sign-in through the dialog, records only when signed in, and its window's lines.</summary>
[Collection(DeviceCollection.Name)]
public sealed class DesktopGameServicesTests : IDisposable
{
    /// <summary>
    /// Keeps what it was asked to show, in order, so that tests can read the lines without any user
    /// interface.
    /// </summary>
    sealed class Window : IGameServicesWindow
    {
        public List<(string Title, IReadOnlyList<string> Lines)> Shown { get; } = new();
        public void Show(string title, IReadOnlyList<string> lines) => Shown.Add((title, lines));
    }

    readonly DataFolder _data = new();
    readonly AnsweringDialog _dialog = new();
    readonly Window _window = new();
    readonly LocalAccountStore _accounts;
    readonly DesktopGameServices _services;

    public DesktopGameServicesTests()
    {
        // The test keeps the same account store that the service uses, so it can compare the
        // reported user with the account itself.
        _accounts = new LocalAccountStore(_data.File(LocalAccountStore.FileName));
        _services = new DesktopGameServices(new GameServicesStore(_data.File(GameServicesStore.FileName)), _accounts, _dialog, _window);
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Authenticate alone signs nobody in; the sign-in completes when the dialog is answered.
    /// </summary>
    void SignIn()
    {
        _services.Authenticate((_, _) => { });
        _dialog.Answer(true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDialogDecidesTheSignIn(bool yes)
    {
        var answers = new List<(bool, string)>();
        _services.Authenticate((ok, message) => answers.Add((ok, message)));
        _dialog.Answer(yes);

        Assert.Equal(yes, Assert.Single(answers).Item1);
        Assert.Equal(yes, _services.Authenticated);
        // A refused sign-in leaves the id and the name as empty strings, not null.
        Assert.Equal(yes ? _accounts.Account.Id : "", _services.UserId);
        Assert.Equal(yes ? _accounts.Account.Name : "", _services.UserName);
        Assert.Equal(yes, _services.IdToken.Length > 0);
    }

    [Fact]
    public void ASignedInUserIsAnsweredWithoutTheDialog()
    {
        SignIn();
        var answers = new List<bool>();
        _services.Authenticate((ok, _) => answers.Add(ok));
        Assert.Equal(new[] { true }, answers);
        // The one message is from SignIn above, so the second Authenticate answered without asking
        // again.
        Assert.Single(_dialog.Messages);
    }

    /// <summary>
    /// Each of the first four rows breaks one condition: no sign-in, an empty id, zero steps,
    /// negative steps. The last row meets them all.
    /// </summary>
    [Theory]
    [InlineData(false, "a", 1, false)]
    [InlineData(true, "", 1, false)]
    [InlineData(true, "a", 0, false)]
    [InlineData(true, "a", -2, false)]
    [InlineData(true, "a", 1, true)]
    public void AnAchievementIncrementNeedsASignedInUserAnIdAndSteps(bool signedIn, string id, int steps, bool recorded)
    {
        if (signedIn) SignIn();
        var answers = new List<bool>();
        _services.IncrementAchievement(id, steps, answers.Add);
        Assert.Equal(new[] { recorded }, answers);
        _services.ShowAchievementsUI();
        // The window opens even when nobody is signed in, and shows a placeholder line when there
        // are no records. This confirms that a refused increment left nothing behind.
        Assert.Equal(recorded ? new[] { "a: 1 step" } : new[] { "(none yet)" }, _window.Shown.Single().Lines);
    }

    [Fact]
    public void TheLeaderboardWindowShowsTheBestScoreOfTheNamedBoard()
    {
        SignIn();
        var answers = new List<bool>();
        _services.ReportScore("stars", 40, answers.Add);
        _services.ReportScore("stars", 12, answers.Add);
        _services.ReportScore("coins", 3, answers.Add);
        // Reporting 12 after 40 still answers true: success means the score was accepted, not that
        // it was a new best.
        Assert.Equal(new[] { true, true, true }, answers);

        _services.ShowLeaderboardUI("stars");
        _services.ShowLeaderboardUI(null);
        Assert.Equal(new[] { "stars: 40" }, _window.Shown[0].Lines);
        // A null board lists them all. The coins line comes first although it was reported last,
        // so the order is not the order of reporting.
        Assert.Equal(new[] { "coins: 3", "stars: 40" }, _window.Shown[1].Lines);
    }

    [Fact]
    public void AScoreSignedOutIsRefused()
    {
        var answers = new List<bool>();
        _services.ReportScore("stars", 5, answers.Add);
        Assert.Equal(new[] { false }, answers);
    }
}
