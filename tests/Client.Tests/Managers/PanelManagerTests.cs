/*
 * Checks how PanelManager closes panels by name under the object that carries the UI root tag.
 * Each test builds such a root with UiRoot, calls the manager and runs a frame so that requested
 * destructions are carried out before it looks at the children. The manager remembers the root it
 * found, so the order in which roots appear and vanish matters.
 */
using AppCore;
using Engine.Core;

namespace Client.Tests.Managers;

public class PanelManagerTests : ManagerTest
{
    readonly PanelManager _panels;

    public PanelManagerTests() => _panels = Add<PanelManager>(ManagerName.Panel);

    static GameObject UiRoot(params string[] children)
    {
        var root = new GameObject("UIRoot") { tag = PanelManager.UiRootTag };
        foreach (var name in children) new GameObject(name).transform.SetParent(root.transform, false);
        return root;
    }

    [Fact]
    public void ClosePanelDestroysTheNamedPanelUnderTheUiRoot()
    {
        // ClosePanel appends "Panel" to its argument, so "Shop" removes "ShopPanel" and leaves the
        // child named exactly "Shop".
        var root = UiRoot("ShopPanel", "BagPanel", "Shop");
        _panels.ClosePanel("Shop");
        Frame();
        Assert.Null(root.transform.Find("ShopPanel"));
        Assert.NotNull(root.transform.Find("BagPanel"));
        Assert.NotNull(root.transform.Find("Shop"));
    }

    [Fact]
    public void ClosingAPanelThatIsNotThereChangesNothing()
    {
        var root = UiRoot("BagPanel");
        _panels.ClosePanel("Shop");
        Frame();
        Assert.Equal(1, root.transform.childCount);
        Assert.False(LoggedWarning("PanelManager"));
    }

    [Fact]
    public void WithoutAUiRootClosePanelSaysSo()
    {
        // The name matches but the object is not under a tagged root, so it must survive.
        var stray = new GameObject("ShopPanel");
        _panels.ClosePanel("Shop");
        Frame();
        Assert.True(stray);
        Assert.True(LoggedWarning("there is no object tagged GuiCamera"));
    }

    [Fact]
    public void TheUiRootIsFoundOnceAndAgainWhenItIsGone()
    {
        var first = UiRoot("APanel");
        _panels.ClosePanel("Nothing");
        // The first root is already remembered from the call above, so closing "A" empties that
        // one and leaves this one untouched. Only once the first is destroyed does the manager
        // search again and reach the second.
        var second = UiRoot("APanel");
        _panels.ClosePanel("A");
        Frame();
        Assert.Equal(0, first.transform.childCount);
        Assert.Equal(1, second.transform.childCount);

        EngineObject.Destroy(first);
        Frame();
        _panels.ClosePanel("A");
        Frame();
        Assert.Equal(0, second.transform.childCount);
    }

    [Fact]
    public void CreatePanelMakesNothing()
    {
        var root = UiRoot();
        _panels.CreatePanel("Shop", null);
        Frame();
        Assert.Equal(0, root.transform.childCount);
        Assert.Null(GameObject.Find("ShopPanel"));
    }
}
