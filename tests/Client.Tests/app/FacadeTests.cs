/*
 * Exercises the messaging and manager registry behind AppFacade. A message sent through the facade
 * goes to the Controller, which creates the command registered under its name or, if there is
 * none, passes it to the views registered for that name. The registry part adds managers under
 * string keys, as components of the scene object "GameManager" or as plain objects. The helper
 * types at the top record what reached them, partly in static fields because the code under test
 * creates the instances itself. Those statics and the Controller outlive a single test, so tests
 * reset what they use.
 */
using AppCore;
using Engine.Core;

namespace Client.Tests.App;

public class MessageTests
{
    /// <summary>
    /// A null body or type prints as the word "null", not as an empty string.
    /// </summary>
    [Theory]
    [InlineData("Ping", null, null, "Notification Name: Ping\nBody:null\nType:null")]
    [InlineData("Ping", 42, null, "Notification Name: Ping\nBody:42\nType:null")]
    [InlineData("Ping", "hello", "text", "Notification Name: Ping\nBody:hello\nType:text")]
    public void PrintsNameBodyAndType(string name, object? body, string? type, string expected)
        => Assert.Equal(expected, new Message(name, body, type).ToString());

    [Fact]
    public void ShortConstructorsLeaveTheRestNull()
    {
        var m = new Message("A");
        Assert.Null(m.Body);
        Assert.Null(m.Type);
        var withBody = new Message("A", "b");
        Assert.Equal("b", withBody.Body);
        Assert.Null(withBody.Type);
    }
}

/// <summary>Commands and views that record what reached them.</summary>
public sealed class RecordingCommand : ICommand
{
    /// <summary>
    /// Static because the Controller creates the command objects and a test never holds one; the
    /// ControllerTests constructor clears both collections.
    /// </summary>
    public static readonly List<(string name, object? body)> Runs = new();
    public static readonly HashSet<int> Instances = new();

    public void Execute(IMessage message)
    {
        // The runtime's identity hash stands for the object, so two entries in the set mean two
        // different command objects ran.
        Instances.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this));
        Runs.Add((message.Name, message.Body));
    }
}

public sealed class ThrowingCommand : ICommand
{
    public void Execute(IMessage message) => throw new InvalidOperationException("broken command");
}

/// <summary>
/// Does not implement ICommand; the counter shows whether the Controller constructed it all the
/// same.
/// </summary>
public sealed class NotACommand
{
    public static int Created;
    public NotACommand() => Created++;
}

public sealed class RecordingView : IView
{
    public readonly List<string> Heard = new();
    public void OnMessage(IMessage message) => Heard.Add(message.Name);
}

public sealed class ComponentView : View
{
    public readonly List<string> Heard = new();
    public override void OnMessage(IMessage message) => Heard.Add(message.Name);
}

/// <summary>Records, while it wakes inside AddManager, which keys the facade already holds.</summary>
public sealed class ProbeManager : Manager
{
    public static readonly List<(string key, bool present)> Seen = new();
    /// <summary>
    /// Has to be set before AddManager, because Awake runs inside that call and reads the keys
    /// there.
    /// </summary>
    public static string[] Keys = Array.Empty<string>();

    protected override void Awake()
    {
        // Asking for object accepts a manager of whatever type, so null here means that the key is
        // not registered yet.
        foreach (var key in Keys) Seen.Add((key, AppFacade.Instance.GetManager<object>(key) != null));
    }
}

/// <summary>Shows what the base accessors find.</summary>
public sealed class AccessorProbe : View
{
    /// <summary>
    /// Passes on the accessor inherited from View so that a test can read it from outside.
    /// </summary>
    public LuaManager? Lua => LuaManager;
    public TimerManager? Timer => TimerManager;
}

public class ControllerTests : AppWorldTest
{
    public ControllerTests()
    {
        RecordingCommand.Runs.Clear();
        RecordingCommand.Instances.Clear();
        NotACommand.Created = 0;
    }

    public override void Dispose()
    {
        // Registered commands survive a release of the facade, so each name the tests use is
        // removed by hand before the base class cleans up; names that were never registered do no
        // harm.
        foreach (var name in new[] { "Rec", "Both", "Throw", "Odd", "Abstract" }) Controller.Instance.RemoveCommand(name);
        base.Dispose();
    }

    [Fact]
    public void EachMessageRunsAFreshCommandWithItsBody()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Rec", typeof(RecordingCommand));
        facade.SendMessageCommand("Rec", "one");
        facade.SendMessageCommand("Rec", null);
        // The null body is passed on as null, and the runs are recorded in the order of sending.
        Assert.Equal(new[] { ("Rec", (object?)"one"), ("Rec", (object?)null) }, RecordingCommand.Runs);
        Assert.Equal(2, RecordingCommand.Instances.Count);
    }

    [Fact]
    public void RegisteringAgainReplacesAndRemovingForgets()
    {
        var c = Controller.Instance;
        c.RegisterCommand("Rec", typeof(ThrowingCommand));
        c.RegisterCommand("Rec", typeof(RecordingCommand));
        Assert.True(c.HasCommand("Rec"));
        // Had the first registration still been active, the throwing command would have run and
        // Runs would be empty.
        c.ExecuteCommand(new Message("Rec"));
        Assert.Single(RecordingCommand.Runs);
        c.RemoveCommand("Rec");
        // Removing a name that is already gone must not throw.
        c.RemoveCommand("Rec");
        Assert.False(c.HasCommand("Rec"));
    }

    [Fact]
    public void ANameWithACommandNeverReachesTheViews()
    {
        var view = new RecordingView();
        var c = Controller.Instance;
        // "Both" has a view and a command, "ViewOnly" just a view. The command takes the first
        // message alone, so the view hears one name out of two.
        c.RegisterViewCommand(view, new[] { "Both", "ViewOnly" });
        c.RegisterCommand("Both", typeof(RecordingCommand));
        c.ExecuteCommand(new Message("Both"));
        c.ExecuteCommand(new Message("ViewOnly"));
        Assert.Single(RecordingCommand.Runs);
        Assert.Equal(new[] { "ViewOnly" }, view.Heard);
        // Dispose removes commands but no view registrations, so the test takes its own views out
        // again.
        c.RemoveViewCommand(view, new[] { "Both", "ViewOnly" });
    }

    [Fact]
    public void ViewsHearTheirNamesOnceEachInRegistrationOrderUntilRemoved()
    {
        var first = new RecordingView();
        var second = new RecordingView();
        var c = Controller.Instance;
        // "Tick" is listed twice but must be delivered once. The first view hears one Tick, loses
        // that name, then hears Tock: Tick, Tock. The second keeps its registration and hears both
        // Ticks.
        c.RegisterViewCommand(first, new[] { "Tick", "Tick", "Tock" });
        c.RegisterViewCommand(second, new[] { "Tick" });
        c.ExecuteCommand(new Message("Tick"));
        c.RemoveViewCommand(first, new[] { "Tick" });
        c.ExecuteCommand(new Message("Tick"));
        c.ExecuteCommand(new Message("Tock"));
        Assert.Equal(new[] { "Tick", "Tock" }, first.Heard);
        Assert.Equal(new[] { "Tick", "Tick" }, second.Heard);
        c.RemoveViewCommand(first, new[] { "Tock" });
        c.RemoveViewCommand(second, new[] { "Tick" });
    }

    [Fact]
    public void ADestroyedViewHearsNothing()
    {
        var view = new GameObject("view").AddComponent<ComponentView>()!;
        Controller.Instance.RegisterViewCommand(view, new[] { "Tick" });
        Controller.Instance.ExecuteCommand(new Message("Tick"));
        // The view is destroyed without being unregistered, so the Controller itself has to skip
        // it when the second Tick is sent.
        EngineObject.DestroyImmediate(view.gameObject);
        Controller.Instance.ExecuteCommand(new Message("Tick"));
        Assert.Equal(new[] { "Tick" }, view.Heard);
    }

    [Fact]
    public void OddRegistrationsAndUnknownNamesChangeNothing()
    {
        var c = Controller.Instance;
        c.RegisterCommand("Odd", typeof(NotACommand));
        c.ExecuteCommand(new Message("Odd"));
        // The type is constructed once when the message arrives, and since it is no ICommand
        // nothing is executed and nothing is thrown.
        Assert.Equal(1, NotACommand.Created);

        // The type's only constructor needs an int, so no instance can be made from the type
        // alone; the failure ends as a logged error, not as an exception in the caller.
        c.RegisterCommand("Abstract", typeof(ControllerCommandWithoutDefaultConstructor));
        c.ExecuteCommand(new Message("Abstract"));
        Assert.True(LoggedError("cannot be created"));

        // A message without a listener and the removal of a view that was never registered both
        // pass without effect.
        AppFacade.Instance.SendMessageCommand("NobodyListens", 1);
        c.RemoveViewCommand(new RecordingView(), new[] { "x" });
    }

    [Fact]
    public void AFailingCommandIsLoggedAndTheCallerGoesOn()
    {
        AppFacade.Instance.RegisterCommand("Throw", typeof(ThrowingCommand));
        // The command throws InvalidOperationException; reaching the next line proves that it was
        // caught, and its text must appear in the log.
        AppFacade.Instance.SendMessageCommand("Throw");
        Assert.True(LoggedError("broken command"));
    }

    [Fact]
    public void MultiCommandsRegisterAndRemoveEveryName()
    {
        var facade = AppFacade.Instance;
        facade.RegisterMultiCommand(typeof(RecordingCommand), "Rec", "Both");
        Assert.True(facade.HasCommand("Rec") && facade.HasCommand("Both"));
        facade.RemoveMultiCommand("Rec", "Both");
        Assert.False(facade.HasCommand("Rec") || facade.HasCommand("Both"));
    }

    [Fact]
    public void TheControllerSurvivesAFacadeRelease()
    {
        AppFacade.Instance.RegisterCommand("Rec", typeof(RecordingCommand));
        var before = AppFacade.Instance;
        // Release drops the current facade, and the next use of Instance creates another. "Rec" is
        // still known because commands are held by the Controller, and the start-up command is
        // present on the new facade too.
        AppFacade.Release();
        Assert.NotSame(before, AppFacade.Instance);
        Assert.True(AppFacade.Instance.HasCommand("Rec"));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }
}

public sealed class ControllerCommandWithoutDefaultConstructor : ControllerCommand
{
    public ControllerCommandWithoutDefaultConstructor(int unused) { }
}

public class ManagerRegistryTests : AppWorldTest
{
    [Fact]
    public void AddManagerAddsOneComponentPerKey()
    {
        var host = new GameObject("GameManager");
        var facade = AppFacade.Instance;
        var first = facade.AddManager<ProbeManager>("Probe");
        var again = facade.AddManager<ProbeManager>("Probe");
        // A second AddManager with the same key returns the existing component, so the host object
        // still carries one.
        Assert.Same(first, again);
        Assert.Single(host.GetComponents<ProbeManager>());
        Assert.Same(first, facade.GetManager<ProbeManager>("Probe"));
    }

    [Fact]
    public void AManagerWakesBeforeItIsRegisteredAndSeesTheOnesBeforeIt()
    {
        _ = new GameObject("GameManager");
        ProbeManager.Seen.Clear();
        // Awake runs before the key is stored: "Earlier" was added beforehand and is found, while
        // "Probe" is the manager now waking and is not.
        ProbeManager.Keys = new[] { "Earlier", "Probe" };
        AppFacade.Instance.AddManager("Earlier", new object());
        AppFacade.Instance.AddManager<ProbeManager>("Probe");
        Assert.Equal(new[] { ("Earlier", true), ("Probe", false) }, ProbeManager.Seen);
    }

    [Fact]
    public void TheTimerManagerIsKeptUnderTimeManager()
    {
        _ = new GameObject("GameManager");
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        // The key in ManagerName.Timer is "TimeManager", which differs from the type name, so a
        // lookup by "TimerManager" finds nothing. Asking for the right key with the wrong type
        // gives null instead of a cast error.
        Assert.Same(timer, AppFacade.Instance.GetManager<TimerManager>("TimeManager"));
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>("TimerManager"));
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>("TimeManager"));
    }

    [Fact]
    public void PlainObjectsKeepTheFirstManagerOfAKey()
    {
        var facade = AppFacade.Instance;
        facade.AddManager("Plain", "first");
        // The second object under the same key is ignored, not swapped in.
        facade.AddManager("Plain", "second");
        Assert.Equal("first", facade.GetManager<string>("Plain"));
    }

    [Fact]
    public void RemoveManagerDestroysComponentsAndForgetsTheKey()
    {
        _ = new GameObject("GameManager");
        var facade = AppFacade.Instance;
        var sound = facade.AddManager<SoundManager>(ManagerName.Sound)!;
        facade.RemoveManager(ManagerName.Sound);
        // An unknown key is accepted silently.
        facade.RemoveManager("NeverAdded");
        Assert.Null(facade.GetManager<SoundManager>(ManagerName.Sound));
        // The key is forgotten at once, but the component is checked only after a frame has run.
        Frame();
        Assert.False(EngineObject.IsAlive(sound));
    }

    [Fact]
    public void BaseAccessorsAskTheFacadeAgainOnceTheirManagerIsGone()
    {
        var host = new GameObject("GameManager");
        var probe = new GameObject("probe").AddComponent<AccessorProbe>()!;
        // With no Lua manager registered the accessor gives null and does not throw.
        Assert.Null(probe.Lua);
        var timer = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        // This first read gives the accessor a chance to remember the manager, which the second
        // half of the test depends on.
        Assert.Same(timer, probe.Timer);

        // Destroying the component and releasing the facade leaves the probe with at most a dead
        // reference. The next read must return the newly added manager, while the host object
        // remains the same.
        EngineObject.DestroyImmediate(timer);
        ((Facade)AppFacade.Instance).Release();
        var second = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        Assert.NotSame(timer, second);
        Assert.Same(second, probe.Timer);
        Assert.Same(host, AppFacade.Instance.AppGameManager);
    }

    [Fact]
    public void WithoutAGameManagerObjectNothingIsAdded()
    {
        // Component managers need a scene object named "GameManager" to sit on; without it the
        // call returns null, logs an error and leaves the key unregistered.
        Assert.Null(AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
        Assert.True(LoggedError("there is no scene object \"GameManager\""));
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound));
    }

    [Fact]
    public void TheGameManagerObjectIsLookedUpAgainOnceDestroyed()
    {
        var first = new GameObject("GameManager");
        // Reads the property once while the object lives, so that the second read shows a
        // destroyed object is not handed out again.
        Assert.Same(first, AppFacade.Instance.AppGameManager);
        EngineObject.DestroyImmediate(first);
        var second = new GameObject("GameManager");
        Assert.Same(second, AppFacade.Instance.AppGameManager);
    }
}
