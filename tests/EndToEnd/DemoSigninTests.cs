/*
 * Drives the demo's sign-in Lua module in-process, invoking button callbacks directly instead of
 * sending pointer input. The font library, sign-in and game services hold static state, so the
 * constructor sets it up and Dispose clears it again around each case. The theory runs once per
 * dialog button, stepping a frame after each click, then compares the script's line, the log, the
 * scene and the data folder.
 */
using Engine.Core;
using Engine.Platform.GameServices;
using Engine.Platform.SignIn;
using Engine.Raylib;
using Engine.Text;
using EndToEnd.ContentBuilderTests;

namespace EndToEnd;

/// <summary>
/// The demo's sign-in button over built content: a click shows the desktop sign-in dialog, and its answer
/// becomes the line beside the button; the account lands in the data folder.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoSigninTests : DemoModuleTest
{
    public DemoSigninTests() : base("signin-e2e-")
    {
        FontLibrary.defaultFont = new Font("Default", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
        SocialSignIn.Reset();
        GameServices.Reset();
    }

    public override void Dispose()
    {
        SocialSignIn.Reset();
        GameServices.Reset();
        FontLibrary.defaultFont = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(SignInDialogView.SignInPath, "Signed in as " + LocalAccountStore.DefaultName)]
    [InlineData(SignInDialogView.CancelPath, "Not signed in (google login fail)")]
    public void TheButtonShowsTheDialogAndItsAnswerBecomesTheLine(string path, string line)
    {
        OpenPanelCanvas();
        using var lua = DemoLua();
        lua.DoString("signin = require('demo.DemoSignin')", "=test");
        Assert.Equal(true, lua.DoString("return signin.start()", "=test")[0]);
        Assert.Equal("Not signed in", lua.DoString("return signin.line()", "=test")[0]);

        // Invoking onClick skips hit testing, so the test depends on the object path and not on
        // where the button is drawn.
        GameObject.Find("SigninCanvas/Signin/SignIn")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Frame();
        var dialog = GameObject.Find(SignInDialogView.RootName);
        Assert.True(dialog != null, Said());
        dialog!.transform.Find(path)!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Frame();

        Assert.Equal(line, lua.DoString("return signin.line()", "=test")[0]);
        Assert.True(Said("DemoSignin: " + line), Said());
        Assert.Null(GameObject.Find(SignInDialogView.RootName));
        // Both cases reach this check, so the account file must exist after a cancel too.
        Assert.True(File.Exists(Path.Combine(m_root, "data", LocalAccountStore.FileName)));
    }
}
