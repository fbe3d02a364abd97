/*
 * Tests ExecuteEvents directly on plain object chains, without canvas, input or event system,
 * which is why the event data is built with null. The handlers journal their object's name, so the
 * journal shows who was called and in what order. The tests cover the walk up the hierarchy, one
 * delivery started inside another, and event data of the wrong type.
 */
using Engine.Core;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

public class ExecuteEventsTests : EngineTest
{
    sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}.Click");
    }

    sealed class Nested : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e)
        {
            // Needs a parent, which gets the same event before this handler returns.
            Journal.Add($"{name}.Outer");
            // Delivery inside delivery must not disturb the outer one's handler list.
            ExecuteEvents.Execute(transform.parent!.gameObject, e, ExecuteEvents.pointerClickHandler);
        }
    }

    /// <summary>
    /// Builds Root, Middle and Leaf, each the parent of the next, with no handlers on them; the
    /// tests add those.
    /// </summary>
    static GameObject Chain(out GameObject middle, out GameObject leaf)
    {
        var root = new GameObject("Root");
        middle = new GameObject("Middle");
        middle.transform.SetParent(root.transform);
        leaf = new GameObject("Leaf");
        leaf.transform.SetParent(middle.transform);
        return root;
    }

    [Fact]
    public void Hierarchy_delivery_stops_at_the_first_object_with_a_handler()
    {
        var root = Chain(out var middle, out var leaf);
        // Leaf has no handler, Middle has two and Root has one. Both on Middle must run, and Root
        // must not be reached.
        root.AddComponent<Clicks>();
        middle.AddComponent<Clicks>();
        middle.AddComponent<Clicks>();

        Assert.Same(middle, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf));
        Assert.Same(middle, ExecuteEvents.ExecuteHierarchy(leaf, new PointerEventData(null), ExecuteEvents.pointerClickHandler));
        Assert.Equal("Middle.Click Middle.Click", Journal.Text);
        // Looks at the object alone, without the walk upwards, so Leaf is refused although its
        // parent handles clicks.
        Assert.False(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(leaf));
        Assert.True(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(root));
        Assert.Null(ExecuteEvents.GetEventHandler<IDragHandler>(leaf));

        var chain = new List<Transform>();
        ExecuteEvents.GetEventChain(leaf, chain);
        Assert.Equal(new[] { "Leaf", "Middle", "Root" }, chain.Select(t => t.name));
    }

    [Fact]
    public void Delivery_may_nest()
    {
        var root = Chain(out var middle, out _);
        middle.AddComponent<Nested>();
        middle.AddComponent<Clicks>();
        root.AddComponent<Clicks>();
        ExecuteEvents.Execute(middle, new PointerEventData(null), ExecuteEvents.pointerClickHandler);
        // Root's click falls between Middle's two handlers: the inner delivery completes first,
        // then the outer one goes on to its next handler.
        Assert.Equal("Middle.Outer Root.Click Middle.Click", Journal.Text);
    }

    [Fact]
    public void The_wrong_kind_of_event_data_is_logged_not_thrown()
    {
        var go = new GameObject("Go");
        go.AddComponent<Clicks>();
        // The result is true because a handler was found, even though the mismatch keeps
        // OnPointerClick from running and the journal stays empty.
        Assert.True(ExecuteEvents.Execute(go, new BaseEventData(null), ExecuteEvents.pointerClickHandler));
        Assert.True(LoggedError("is not a PointerEventData"));
        Assert.Empty(Journal.Lines);
    }
}
