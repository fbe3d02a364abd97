/*
 * Checks EventTriggerListener, whose event lists hold Lua functions: scripts bind handlers by
 * name, and the tests count them or deliver events to them. The constructor makes one button,
 * gives it to Lua as the global go, and defines rec, which builds a handler that adds its tag and
 * the object's name to a Lua table. Journal() returns those entries in the order of the calls.
 * Pointer gestures are queued after Settle and run in Play.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using ScriptApi;

namespace Client.Tests.UI;

/// <summary>UI events reach Lua functions bound by exact name, in add order, through the real event system.</summary>
public sealed class EventTriggerListenerTests : UiWorldTest
{
    readonly GameObject m_button;

    public EventTriggerListenerTests()
    {
        // The button spans (100, 100) to (300, 200), so the tests' pointer at (150, 150) hits it.
        // The Image gives the pointer something to hit.
        m_button = Box("button", Canvas.transform, 100, 100, 200, 100, typeof(Image)).gameObject;
        Set("go", m_button);
        Run("""
            journal = {}
            L = ScriptApi.EventTriggerListener
            function rec(tag) return function(o, d) journal[#journal + 1] = tag .. ':' .. o.name end end
            """);
    }

    /// <summary>
    /// Looked up on each use, because the component exists only after a script call has added it.
    /// </summary>
    EventTriggerListener Listener => m_button.GetComponent<EventTriggerListener>()!;

    /// <summary>
    /// Each form binds only the events of its own kind: AddListener pointer events, AddBaseListener
    /// plain ones such as onSubmit, AddAxisListener onMove. A name with other casing or of another
    /// kind binds nothing and raises no error.
    /// </summary>
    [Theory]
    [InlineData("AddListener", "onPointerClick", "onPointerClick", 1)]
    [InlineData("AddListener", "onpointerclick", "onPointerClick", 0)]
    [InlineData("AddListener", "OnPointerClick", "onPointerClick", 0)]
    [InlineData("AddListener", "onClick", "onPointerClick", 0)]
    [InlineData("AddListener", "onMove", "onMove", 0)]
    [InlineData("AddListener", "onSubmit", "onSubmit", 0)]
    [InlineData("AddBaseListener", "onSubmit", "onSubmit", 1)]
    [InlineData("AddBaseListener", "onMove", "onMove", 0)]
    [InlineData("AddBaseListener", "onPointerDown", "onPointerDown", 0)]
    [InlineData("AddAxisListener", "onMove", "onMove", 1)]
    [InlineData("AddAxisListener", "onmove", "onMove", 0)]
    [InlineData("AddAxisListener", "onCancel", "onCancel", 0)]
    public void Names_bind_only_exactly_and_only_for_their_kind(string form, string name, string list, int bound)
    {
        Run("L." + form + "(go, '" + name + "', rec('x'))");

        // The listener is added whether or not the name matched.
        Assert.Single(m_button.GetComponents<EventTriggerListener>());
        Assert.Equal(bound, Listener.HandlerCount(list));
        // Summing the lists catches a handler that went into a list other than the expected one.
        int total = new[]
        {
            "onPointerEnter", "onPointerExit", "onPointerDown", "onPointerUp", "onPointerClick", "onInitializePotentialDrag",
            "onBeginDrag", "onDrag", "onEndDrag", "onDrop", "onScroll", "onUpdateSelected", "onSelect", "onDeselect",
            "onMove", "onSubmit", "onCancel",
        }.Sum(Listener.HandlerCount);
        Assert.Equal(bound, total);
    }

    [Fact]
    public void Init_gives_the_one_listener_of_an_object()
    {
        // Init returns the listener already present instead of adding a second, so it can be
        // called again at any time, also after a handler was bound.
        Assert.Equal(true, Run("local a = L.init(go); L.AddListener(go, 'onPointerDown', rec('a')); return a == L.init(go)"));
        Assert.Single(m_button.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void A_press_calls_both_handlers_in_the_order_bound_with_the_listeners_object()
    {
        Run("L.AddListener(go, 'onPointerDown', rec('first')); L.AddListener(go, 'onPointerDown', rec('second'))");
        Run("L.AddListener(go, 'onPointerClick', rec('click'))");
        Settle();

        Pointer.Tap(new Vector2(150, 150));
        Play();

        // The name after each tag comes from the first argument a handler gets, the listener's own
        // object. Down comes before click within one tap.
        Assert.Equal("first:button second:button click:button", Journal());
    }

    [Fact]
    public void Removing_a_doubly_added_function_leaves_one_registration()
    {
        // f is left as a Lua global so that the later Run call, which tries a plain assignment,
        // refers to the same function. After the three additions the list is f, g, f.
        Run("""
            local l = L.init(go)
            f = rec('f')
            l.onPointerClick = l.onPointerClick + f
            l.onPointerClick = l.onPointerClick + rec('g')
            l.onPointerClick = l.onPointerClick + f
            l.onPointerClick = l.onPointerClick - f
            """);
        Assert.Equal(2, Listener.HandlerCount("onPointerClick"));
        // Plain assignment would drop the other handlers: the binding layer refuses it.
        Assert.Equal(false, Run("return (pcall(function() local l = L.init(go); l.onPointerClick = f end))"));
        Assert.Equal(2, Listener.HandlerCount("onPointerClick"));

        // The most recent f went: what is left runs f then g.
        Run("L.init(go):OnPointerClick(Engine.UI.Events.PointerEventData.New(nil))");
        Assert.Equal("f:button g:button", Journal());
    }

    [Fact]
    public void A_script_firing_a_handler_runs_the_list_as_a_delivered_event_would()
    {
        // The event data is made by the script with no event system behind it. The handler reads
        // clickCount back, which shows that the values set by the caller reach it.
        Run("""
            L.AddListener(go, 'onPointerClick', function(o, d) journal[#journal + 1] = o.name .. ':' .. tostring(d.clickCount) end)
            L.AddBaseListener(go, 'onSubmit', rec('submit'))
            local data = Engine.UI.Events.PointerEventData.New(nil)
            data.clickCount = 2
            local l = L.init(go)
            l:OnPointerClick(data)
            l:OnSubmit(Engine.UI.Events.BaseEventData.New(nil))
            """);
        Assert.Equal("button:2 submit:button", Journal());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        Run("L.AddListener(go, 'onPointerDown', function() error('boom') end); L.AddListener(go, 'onPointerDown', rec('after'))");
        Settle();

        Pointer.Press(new Vector2(150, 150)).Release();
        Play();

        Assert.Equal("after:button", Journal());
        // The log entry names both the event list and the Lua message, so a failing handler can be
        // traced to its event.
        Assert.Contains(Errors, e => e.Contains("EventTriggerListener.onPointerDown") && e.Contains("boom"));
    }

    [Fact]
    public void Handlers_of_a_closed_state_are_skipped_quietly()
    {
        Run("L.AddListener(go, 'onPointerClick', rec('x'))");
        // Fetched before the Lua state closes, so the event below goes to a listener whose
        // functions can no longer be called.
        var listener = Listener;
        Manager.Close();

        listener.OnPointerClick(new PointerEventData(Events));

        Assert.Empty(Errors);
        // Functions of a closed state no longer count as handlers.
        Assert.Equal(0, listener.HandlerCount("onPointerClick"));
    }

    [Fact]
    public void Bindings_outlive_a_disable_and_the_configured_entries_do_not_run()
    {
        Run("L.AddListener(go, 'onPointerClick', rec('click'))");
        int entries = 0;
        // An entry in triggers is how a plain EventTrigger is configured. The listener has that
        // list too but must run only its own handlers.
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        entry.callback.AddListener(_ => entries++);
        Listener.triggers.Add(entry);
        Settle();

        // The bindings have to survive a frame spent inactive; the tap after reactivation must
        // still reach the handler, and only once.
        m_button.SetActive(false);
        Frame();
        m_button.SetActive(true);
        Frames(2);
        Pointer.Tap(new Vector2(150, 150));
        Play();

        Assert.Equal("click:button", Journal());
        Assert.Equal(0, entries);
    }
}
