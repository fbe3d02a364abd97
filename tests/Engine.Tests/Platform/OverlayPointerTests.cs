/*
 * Sends scripted pointer clicks to the desktop dialogs and screens to show that their buttons can
 * really be hit, which calling onClick directly would not prove. The theory opens one overlay per
 * case and hands its root name and button path to ClickAt, which finds the button, works out its
 * centre and plays a press and release there. The answer arrives through the overlay's callback,
 * or as IsShown for the game services window.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform.Ads;
using Engine.Platform.GameServices;
using Engine.Platform.Purchasing;
using Engine.Platform.SignIn;
using Engine.Tests.Text;
using Engine.Tests.UI.Events;

namespace Engine.Tests.Platform;

/// <summary>
/// The desktop stand-ins' dialogs and screens answer the pointer, not only a button's invoke: each is a canvas of
/// its own over the game, and a scripted press and release at a button's centre on the screen gives its answer.
/// </summary>
public sealed class OverlayPointerTests : UIEventTest
{
    readonly Engine.Text.Font? _savedDefault = Engine.Text.FontLibrary.defaultFont;

    public OverlayPointerTests()
    {
        SetScreen(414, 896);
        // The sign-in dialog cancels itself when there is no default font, so one must be in place
        // before an overlay opens. The font is static, and Dispose puts the earlier one back.
        Engine.Text.FontLibrary.defaultFont = TextKit.MakeFont("Overlay");
    }

    public override void Dispose()
    {
        Engine.Text.FontLibrary.defaultFont = _savedDefault;
        base.Dispose();
    }

    void ClickAt(string root, string path)
    {
        Settle();
        var button = (Engine.UI.RectTransform)GameObject.Find(root)!.transform.Find(path)!;
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their average is the middle: (100, 200) and
        // (300, 260) give (200, 230). The world position is used directly as a screen position.
        var centre = (corners[0] + corners[2]) * 0.5f;
        // These calls only describe the gesture; Play then runs it. The idle steps keep press and
        // release apart and leave time for the click to be handled.
        Script.Press(new Vector2(centre.X, centre.Y)).Idle(2).Release().Idle(2);
        Play();
    }

    [Theory]
    [InlineData("store", StoreDialogView.BuyPath, "true")]
    [InlineData("store", StoreDialogView.CancelPath, "false")]
    [InlineData("sign-in", SignInDialogView.SignInPath, "true")]
    [InlineData("sign-in", SignInDialogView.CancelPath, "false")]
    [InlineData("game services", GameServicesWindowView.ClosePath, "closed")]
    [InlineData("ad", AdScreenView.BodyPath, "clicked")]
    [InlineData("ad", AdScreenView.ClosePath, "closed")]
    public void A_pointer_click_on_a_button_gives_its_answer(string overlay, string path, string expected)
    {
        var answers = new List<string>();
        string root;
        switch (overlay)
        {
            case "store":
                new StoreDialogView().Ask(new StoreProduct("gems", ProductType.Consumable) { availableToPurchase = true, localizedPriceString = "$1.99" },
                    buy => answers.Add(buy ? "true" : "false"));
                root = StoreDialogView.RootName;
                break;
            case "sign-in":
                new SignInDialogView().Ask("Sign in as Wren?", yes => answers.Add(yes ? "true" : "false"));
                root = SignInDialogView.RootName;
                break;
            case "game services":
                var window = new GameServicesWindowView();
                window.Show("Achievements", new[] { "First steps" });
                root = GameServicesWindowView.RootName;
                // This window takes no callback, so the case clicks by itself, checks IsShown and
                // returns before the shared assertion on the answers list.
                ClickAt(root, path);
                Assert.Equal(expected, window.IsShown ? "shown" : "closed");
                return;
            default:
                // No wait before the reward, so the close button is up by the time the pointer comes.
                AdScreenView.Show(0f, new AdScreenView.Events(() => { }, () => answers.Add("clicked"), () => { }, () => answers.Add("closed")));
                root = AdScreenView.RootName;
                break;
        }
        ClickAt(root, path);
        // Comparing the whole list also catches a click that answers twice or fires both recorded
        // callbacks.
        Assert.Equal(new[] { expected }, answers);
    }
}
