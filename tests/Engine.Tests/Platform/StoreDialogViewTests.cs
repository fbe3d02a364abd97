/*
 * Drives the store's purchase dialog through its named objects and a list that collects its
 * answers. xUnit builds a new instance for each case, so the constructor installs a test font in
 * the static font library and Dispose puts the earlier one back.
 */
using Engine.Core;
using Engine.Platform.Purchasing;
using Engine.Tests.Text;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Platform;

/// <summary>The desktop store's purchase dialog: what it shows, what its buttons answer, and one dialog at a time.</summary>
public sealed class StoreDialogViewTests : UITest
{
    /// <summary>
    /// Read before the constructor body replaces the font, so it holds the value to restore.
    /// </summary>
    readonly Engine.Text.Font? _savedDefault = Engine.Text.FontLibrary.defaultFont;

    public StoreDialogViewTests() => Engine.Text.FontLibrary.defaultFont = TextKit.MakeFont("Store");

    public override void Dispose()
    {
        Engine.Text.FontLibrary.defaultFont = _savedDefault;
        base.Dispose();
    }

    static StoreProduct Gems() => new("gems", ProductType.Consumable) { availableToPurchase = true, localizedPriceString = "$1.99" };

    /// <summary>
    /// Looked up afresh on each use and dereferenced at once, so use it while a dialog is shown.
    /// </summary>
    static Transform Root => GameObject.Find(StoreDialogView.RootName)!.transform;

    [Theory]
    [InlineData(StoreDialogView.BuyPath, true)]
    [InlineData(StoreDialogView.CancelPath, false)]
    public void TheButtonsAnswerOnceAndTakeTheDialogAway(string path, bool expected)
    {
        var view = new StoreDialogView();
        var answers = new List<bool>();
        view.Ask(Gems(), answers.Add);

        Assert.Equal("Buy gems\n$1.99", Root.Find(StoreDialogView.MessagePath)!.GetComponent<Engine.UI.Text>()!.text);
        Root.Find(path)!.GetComponent<Button>()!.onClick.Invoke();
        // The dialog object is looked for after one frame has passed.
        Frame();

        Assert.Equal(new[] { expected }, answers);
        Assert.False(view.IsShown);
        Assert.Null(GameObject.Find(StoreDialogView.RootName));
    }

    [Fact]
    public void AskingAgainCancelsTheShownDialog()
    {
        var view = new StoreDialogView();
        var first = new List<bool>();
        var second = new List<bool>();
        view.Ask(Gems(), first.Add);
        view.Ask(Gems(), second.Add);
        // The second request answers the first with false and stays unanswered itself.
        Assert.Equal(new[] { false }, first);
        Assert.Empty(second);
        Assert.True(view.IsShown);
    }

    [Fact]
    public void WithoutAFontThePurchaseIsCancelled()
    {
        // Undoes the constructor's font, so Ask must answer false at once, with no button pressed.
        Engine.Text.FontLibrary.defaultFont = null;
        var answers = new List<bool>();
        new StoreDialogView().Ask(Gems(), answers.Add);
        Assert.Equal(new[] { false }, answers);
    }
}
