/*
 * Opens the real sign-in dialog in a test scene and presses its buttons through onClick, without a
 * pointer. Ask builds the dialog and keeps the callback; a button, a second Ask or a missing font
 * then decides the answer. The default font is static, so the constructor sets one and Dispose
 * restores the earlier one.
 */
using Engine.Core;
using Engine.Platform.SignIn;
using Engine.Tests.Text;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Platform.SignIn;

/// <summary>The desktop sign-in dialog: what it shows, what its buttons answer, and one dialog at a time.</summary>
public sealed class SignInDialogViewTests : UITest
{
    readonly Engine.Text.Font? _savedDefault = Engine.Text.FontLibrary.defaultFont;

    public SignInDialogViewTests() => Engine.Text.FontLibrary.defaultFont = TextKit.MakeFont("SignIn");

    public override void Dispose()
    {
        Engine.Text.FontLibrary.defaultFont = _savedDefault;
        base.Dispose();
    }

    /// <summary>
    /// Looks the dialog up afresh on each use and throws if none is shown, so it is of use only
    /// between Ask and an answer.
    /// </summary>
    static Transform Root => GameObject.Find(SignInDialogView.RootName)!.transform;

    [Theory]
    [InlineData(SignInDialogView.SignInPath, true)]
    [InlineData(SignInDialogView.CancelPath, false)]
    public void TheButtonsAnswerOnceAndTakeTheDialogAway(string path, bool expected)
    {
        var view = new SignInDialogView();
        var answers = new List<bool>();
        view.Ask("Sign in as Wren?", answers.Add);

        Assert.Equal("Sign in as Wren?", Root.Find(SignInDialogView.MessagePath)!.GetComponent<Engine.UI.Text>()!.text);
        var button = Root.Find(path)!.GetComponent<Button>()!;
        button.onClick.Invoke();
        // The second press goes to a button whose dialog has already answered, as with a fast
        // double click; it must not add another answer.
        button.onClick.Invoke();
        // The scene is searched for the removed dialog only after a frame has run.
        Frame();

        Assert.Equal(new[] { expected }, answers);
        Assert.False(view.IsShown);
        Assert.Null(GameObject.Find(SignInDialogView.RootName));
    }

    [Fact]
    public void AskingAgainCancelsTheShownDialog()
    {
        var view = new SignInDialogView();
        var first = new List<bool>();
        var second = new List<bool>();
        view.Ask("one", first.Add);
        view.Ask("two", second.Add);
        // The waiting caller gets false when it is replaced, so its question does not stay open,
        // while the second has no answer yet.
        Assert.Equal(new[] { false }, first);
        Assert.Empty(second);
        Assert.True(view.IsShown);
    }

    [Fact]
    public void WithoutAFontTheSignInIsCancelled()
    {
        Engine.Text.FontLibrary.defaultFont = null;
        var answers = new List<bool>();
        new SignInDialogView().Ask("x", answers.Add);
        // The refusal arrives before Ask returns, so a caller is not left waiting for a dialog
        // that cannot show its text.
        Assert.Equal(new[] { false }, answers);
    }
}
