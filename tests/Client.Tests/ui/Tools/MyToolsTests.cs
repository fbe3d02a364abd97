/*
 * Runs the MyTools helpers from Lua chunks and checks their effect on the C# side. Each test
 * builds its boxes under the base class's canvas, hands them to Lua with Set, calls the helpers in
 * Run and reads the result from the objects, from Lua globals or from the static MyTools.tempList,
 * which outlives a single test.
 */
using Client.Tests.UI;
using Engine.Core;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Ui.Tools;

/// <summary>The list helpers as a screen script calls them through the generated bindings.</summary>
public sealed class MyToolsTests : UiWorldTest
{
    public override void Dispose()
    {
        // Clones left in the static list would break the next test that expects it empty, such as
        // the nil-argument one.
        MyTools.tempList = new();
        base.Dispose();
    }

    [Fact]
    public void A_script_fills_a_list_from_a_hidden_template_then_clears_it()
    {
        var list = Box("List", Canvas.transform, 0, 0, 100, 100);
        var template = Box("Card", Canvas.transform, 0, 0, 10, 10);
        Box("Icon", template, 0, 0, 5, 5);
        // With the template inactive, the activeSelf check below shows that Instantiate switches
        // each clone on.
        template.gameObject.SetActive(false);
        Set("template", template.gameObject);
        Set("list", list);
        Run("""
            for i = 1, 3 do ScriptApi.MyTools.Instantiate(template, list, i) end
            local first = list:GetChild(0).gameObject
            icon = ScriptApi.MyTools.Subobject(first, "Icon")
            parentName = ScriptApi.MyTools.Parent(first).name
            missing = ScriptApi.MyTools.Subobject(first, "Nope")
            """);
        Assert.Equal(3, list.childCount);
        Assert.All(MyTools.tempList, c => Assert.True(c.activeSelf));
        Assert.Equal(3, MyTools.tempList.Count);
        Assert.Equal("Icon", ((GameObject)Lua.GetGlobal("icon")!).name);
        Assert.Equal("List", Lua.GetGlobal("parentName"));
        Assert.Null(Lua.GetGlobal("missing"));
        // An unknown child name gives nil plus an entry in Errors that holds the name; it does not
        // throw out of Run.
        Assert.Contains(Errors, e => e.Contains("Nope"));

        Run("ScriptApi.MyTools.DestroyAllItems(list); ScriptApi.MyTools.ClearList()");
        Assert.Empty(MyTools.tempList);
        // The children are counted only after a frame has run, which leaves time for a destruction
        // that waits for the frame's end.
        Frame();
        Assert.Equal(0, list.childCount);
        Assert.Equal(1, template.childCount);
    }

    [Fact]
    public void Nil_arguments_give_nil_and_change_nothing()
    {
        Run("""
            a = ScriptApi.MyTools.Instantiate(nil, nil, 0)
            ScriptApi.MyTools.DestroyAllItems(nil)
            b = ScriptApi.MyTools.Parent(nil)
            ScriptApi.MyTools.SetScrollRect(nil, Vector2(0, 1))
            """);
        Assert.Null(Lua.GetGlobal("a"));
        Assert.Null(Lua.GetGlobal("b"));
        Assert.Empty(MyTools.tempList);
    }

    [Fact]
    public void The_scroll_view_moves_to_the_y_over_a_fifth_of_a_second()
    {
        var view = Box("View", Canvas.transform, 0, 0, 100, 100, typeof(ScrollRect)).GetComponent<ScrollRect>()!;
        var content = Box("Content", view.transform, 0, 0, 100, 1000);
        view.content = content;
        view.vertical = true;
        view.horizontal = false;
        Settle();
        view.verticalNormalizedPosition = 1f;
        Set("view", view);
        Run("ScriptApi.MyTools.SetScrollRect(view, Vector2(0.8, 0))");
        // 0.1 s is half of the 0.2 s move, so the position must lie strictly between 1 and 0; the
        // ten frames after it add 0.5 s and run well past the end.
        Frame(0.1f);
        float midway = view.verticalNormalizedPosition;
        Frames(10, 0.05f);
        Assert.InRange(midway, 0.01f, 0.99f);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
    }
}
