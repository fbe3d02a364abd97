/*
 * Tests trigger contacts: when enter, stay and exit are reported, to whom and in what order. Balls
 * carry a recorder that appends what it hears to one list shared by the whole test, so the order
 * across both sides of a contact can be compared. A test places its balls, calls Step to run one
 * fixed physics step, and reads the list, often clearing it first to isolate the next step. A hook
 * on the physics phase counts steps, which is how Step knows when to stop.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes each contact it hears as "self>other:kind" into a shared list.</summary>
public sealed class ContactRecorder : Behaviour, ITriggerListener
{
    /// <summary>
    /// Starts as a private list; the tests replace it with their shared one before the first step.
    /// </summary>
    public List<string> log = new();
    /// <summary>
    /// Lets a test act from inside the callback, for example by destroying objects or throwing.
    /// </summary>
    public Action<Collider>? onEnter;

    public void OnTriggerEnter(Collider other)
    {
        // Logged before the hook runs, so the entry survives even when the hook throws or destroys
        // something.
        log.Add(name + ">" + other.name + ":enter");
        onEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => log.Add(name + ">" + other.name + ":stay");

    public void OnTriggerExit(Collider other) => log.Add(name + ">" + other.name + ":exit");
}

public class TriggerContactTests : EngineTest
{
    readonly List<string> _log = new();

    /// <summary>
    /// A sphere with a recorder attached. Two balls touch when their centres are no further apart
    /// than the sum of their radii, which the positions in the tests are chosen around.
    /// </summary>
    ContactRecorder Ball(string name, Vector3 at, bool trigger, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>()!;
        c.radius = radius;
        c.isTrigger = trigger;
        var r = go.AddComponent<ContactRecorder>()!;
        r.log = _log;
        return r;
    }

    /// <summary>Runs frames until one fixed step has run (a frame of 0.02 s may round to none).</summary>
    void Step()
    {
        int before = _steps;
        // Stops at the first frame in which the counter moves; five tries cover frames that round
        // to no step.
        for (int i = 0; i < 5 && _steps == before; i++) Frame(0.02f);
        // Fails if no step ran or if one frame ran several, since either would upset the expected
        // enter and stay lines.
        Assert.Equal(before + 1, _steps);
    }

    int _steps;

    /// <summary>
    /// xUnit builds a new instance for each test, so the count starts at zero and the hook is added
    /// before the test body runs.
    /// </summary>
    public TriggerContactTests() => FrameLoop.AddHook(FramePhase.Physics, () => _steps++);

    [Fact]
    public void Contacts_begin_stay_and_end_once_per_fixed_step_for_both_sides()
    {
        var zone = Ball("zone", Vector3.Zero, trigger: true, radius: 1f);
        var walker = Ball("walker", new Vector3(5, 0, 0), trigger: false);
        Step();
        Assert.Empty(_log);

        // The radii add up to 1.5: at 1.4 the balls overlap, at 1.6 they are apart.
        walker.transform.position = new Vector3(1.4f, 0, 0);
        Step();
        Assert.Equal(new[] { "zone>walker:enter", "walker>zone:enter" }, _log);
        _log.Clear();
        // Nothing has moved, so the contact now reports stay. The step that reported enter gave no
        // stay of its own.
        Step();
        Assert.Equal(new[] { "zone>walker:stay", "walker>zone:stay" }, _log);
        _log.Clear();

        walker.transform.position = new Vector3(1.6f, 0, 0);
        Step();
        Assert.Equal(new[] { "zone>walker:exit", "walker>zone:exit" }, _log);
        _log.Clear();
        // An exit is told once; the separated pair then stays silent.
        Step();
        Assert.Empty(_log);
        Assert.NotNull(zone);
    }

    [Fact]
    public void Within_a_step_enters_come_before_stays_and_exits_last()
    {
        Ball("zone", Vector3.Zero, trigger: true, radius: 1f);
        var old = Ball("old", new Vector3(0.5f, 0, 0), trigger: false);
        var leaving = Ball("leaving", new Vector3(-0.5f, 0, 0), trigger: false);
        Step();
        _log.Clear();
        // Sets up all three kinds for a single step: a newcomer inside the zone, one that
        // remained, and one moved far away.
        Ball("new", new Vector3(0, 0.5f, 0), trigger: false);
        leaving.transform.position = new Vector3(-9, 0, 0);
        Step();
        // Keeps only what the zone hears. The visitors' own lines would otherwise be mixed in and
        // hide the order under test.
        var zoneSide = _log.Where(l => l.StartsWith("zone>", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "zone>new:enter", "zone>old:stay", "zone>leaving:exit" }, zoneSide);
        Assert.NotNull(old);
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact_but_two_triggers_do_once()
    {
        Ball("a", Vector3.Zero, trigger: false);
        Ball("b", new Vector3(0.5f, 0, 0), trigger: false);
        Step();
        Assert.Empty(_log);

        // Placed 10 units away so the solid pair cannot touch them. Though both are triggers, the
        // pair is reported once to each side.
        Ball("t1", new Vector3(10, 0, 0), trigger: true);
        Ball("t2", new Vector3(10.5f, 0, 0), trigger: true);
        Step();
        Assert.Equal(new[] { "t1>t2:enter", "t2>t1:enter" }, _log);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("ignore pair")]
    public void A_collider_that_stops_taking_part_ends_its_contact_without_an_exit(string how)
    {
        var zone = Ball("zone", Vector3.Zero, trigger: true, radius: 1f);
        var walker = Ball("walker", new Vector3(0.5f, 0, 0), trigger: false);
        Step();
        _log.Clear();
        // Each way leaves the walker's position unchanged, so the contact ends for a reason other
        // than separation.
        switch (how)
        {
            case "disable collider": walker.GetComponent<SphereCollider>()!.enabled = false; break;
            case "deactivate object": walker.gameObject.SetActive(false); break;
            case "destroy object": EngineObject.DestroyImmediate(walker.gameObject); break;
            default: Engine.Physics.Physics.IgnoreCollision(zone.GetComponent<Collider>(), walker.GetComponent<Collider>()); break;
        }
        // The second step would catch an exit that arrived one step late. Each line names both
        // sides, so searching for "walker" covers either direction.
        Step();
        Step();
        Assert.DoesNotContain(_log, l => l.Contains("walker", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collider_switched_back_on_enters_again()
    {
        Ball("zone", Vector3.Zero, trigger: true, radius: 1f);
        var walker = Ball("walker", new Vector3(0.5f, 0, 0), trigger: false);
        Step();
        var c = walker.GetComponent<SphereCollider>()!;
        c.enabled = false;
        // This step runs with the collider off and ends the contact, so after switching it on
        // again the next report is enter, not stay.
        Step();
        _log.Clear();
        c.enabled = true;
        Step();
        Assert.Equal(new[] { "zone>walker:enter", "walker>zone:enter" }, _log);
    }

    [Fact]
    public void A_callback_that_destroys_the_other_silences_what_was_still_due_for_it()
    {
        var zone = Ball("zone", Vector3.Zero, trigger: true, radius: 2f);
        Ball("a", new Vector3(0.5f, 0, 0), trigger: false);
        Ball("b", new Vector3(-0.5f, 0, 0), trigger: false);
        // Set before the first step, so it fires on whichever visitor the zone hears of first. The
        // assertions check only the "zone>" prefix and leave open which one that is.
        zone.onEnter = other =>
        {
            // The first enter destroys both visitors: neither hears its own enter, the second is never told.
            EngineObject.DestroyImmediate(GameObject.Find("a"));
            EngineObject.DestroyImmediate(GameObject.Find("b"));
        };
        Step();
        Assert.Single(_log);
        Assert.StartsWith("zone>", _log[0], StringComparison.Ordinal);
        _log.Clear();
        // The destroyed pairs must produce neither a stay nor an exit on the following step.
        Step();
        Assert.Empty(_log);
        Assert.DoesNotContain(Logged.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_other_side_still_hears()
    {
        var zone = Ball("zone", Vector3.Zero, trigger: true, radius: 1f);
        zone.onEnter = _ => throw new InvalidOperationException("boom");
        Ball("walker", new Vector3(0.5f, 0, 0), trigger: false);
        Step();
        // The zone's callback throws, yet the walker's enter is still delivered, so one listener's
        // failure does not stop the other side.
        Assert.Contains("walker>zone:enter", _log);
        Assert.True(Logged.Contains("boom"));
    }

    [Fact]
    public void Ignore_pairs_are_kept_both_ways_and_can_be_undone()
    {
        var zone = Ball("zone", Vector3.Zero, trigger: true, radius: 1f).GetComponent<Collider>();
        var walker = Ball("walker", new Vector3(0.5f, 0, 0), trigger: false).GetComponent<Collider>();
        // Set in one order and read in the other, then undone in reverse too: the pair has no
        // direction.
        Engine.Physics.Physics.IgnoreCollision(walker, zone);
        Assert.True(Engine.Physics.Physics.GetIgnoreCollision(zone, walker));
        Step();
        Assert.Empty(_log);
        Engine.Physics.Physics.IgnoreCollision(zone, walker, false);
        Assert.False(Engine.Physics.Physics.GetIgnoreCollision(walker, zone));
        // The balls overlapped all along, so lifting the rule begins the contact as a fresh enter.
        Step();
        Assert.Contains("zone>walker:enter", _log);
    }

    // Pairs that just touch and just miss, several where the boxes around them meet: the exact test decides.
    [Theory]
    [InlineData("box", 1.45f, 0f, 0f, 0.5f, true)]
    [InlineData("box", 1.55f, 0f, 0f, 0.5f, false)]
    [InlineData("box", 1.3f, 1.3f, 0f, 0.45f, true)]   // off the edge at (1, 1): 0.424 away
    [InlineData("box", 1.3f, 1.3f, 0f, 0.4f, false)]
    [InlineData("turned box", 1.6f, 0f, 0f, 0.2f, true)] // turned 45°: the edge reaches 1.414 along x
    [InlineData("turned box", 1.2f, 0f, 1.2f, 0.5f, false)] // the face lies 1 away, the ball's centre 1.697
    [InlineData("capsule", 0.95f, 0f, 0f, 0.5f, true)]
    [InlineData("capsule", 1.05f, 0f, 0f, 0.5f, false)]
    [InlineData("capsule", 0.75f, 1.15f, 0f, 0.5f, true)] // by the round top: 0.992 from (0, 0.5)
    [InlineData("capsule", 0.8f, 1.2f, 0f, 0.5f, false)]  // 1.063
    [InlineData("plane", 0f, 0.45f, 0f, 0.5f, true)]
    [InlineData("plane", 0f, 0.55f, 0f, 0.5f, false)]
    public void A_trigger_ball_touches_each_shape_by_its_exact_outline(string shape, float x, float y, float z, float radius, bool touches)
    {
        // The shape stays at the origin and only the ball moves. For the box, a ball at (1.3, 1.3)
        // with radius 0.4 reaches past x = 1 and y = 1, so the surrounding boxes overlap, yet the
        // edge is 0.424 away and there is no contact.
        var other = new GameObject(shape);
        switch (shape)
        {
            case "box":
                other.AddComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
                break;
            case "turned box":
                other.AddComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
                // A 45° turn about y puts an edge on the x axis at 1.414. A ball at x = 1.6 is
                // then 0.186 away, within its radius of 0.2.
                other.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                break;
            case "capsule":
                // Direction 1 stands the capsule along y, which puts the centre of its upper cap
                // at (0, 0.5), the point the rows measure from.
                other.AddComponent<CapsuleCollider>()!.direction = 1;
                break;
            default:
                other.AddComponent<PlaneCollider>();
                break;
        }
        other.AddComponent<ContactRecorder>()!.log = _log;
        Ball("ball", new Vector3(x, y, z), trigger: true, radius: radius);
        Step();
        // Compares presence with the expected flag, so a missed contact and a false one both fail.
        Assert.Equal(touches, _log.Contains("ball>" + shape + ":enter"));
    }
}
