/*
 * Restarts a started game and checks which objects survive, which are destroyed and how the shared
 * services are reset. Tests that care about the end result run the whole restart with Restart.
 * Others stop at the clean-up frame through UntilCleanedUp, to see the state before the game
 * starts again, and one goes on from there with FinishRestart. Values and objects are set up after
 * StartGame, so that the restart is what changes them.
 */
using AppCore;
using Client.Tests.Binding;
using Engine.Core;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Restart;

/// <summary>What the clean-up leaves, what it removes and what it resets, on a started game.</summary>
public class RestartCleanupTests : RestartWorldTest
{
    /// <summary>Runs frames until the clean-up has run (the frame that logs it).</summary>
    void UntilCleanedUp()
    {
        // This call just requests the restart; the clean-up follows in a later frame, so frames
        // have to run until its log line appears.
        ReloadGameManager.reload();
        WaitFor(() => LoggedInfo("ReloadGame do clear"), "the clean-up");
    }

    static GameObject Kept(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // A child shares the fate of its parent when scenes change, so just a root object is
        // marked to outlive the load.
        if (parent != null) go.transform.SetParent(parent.transform);
        else EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    [Fact]
    public void KeptObjectsKeepTheirStateAndOnlyListedChildrenStay()
    {
        StartGame();
        var reporter = Kept("Reporter");
        // The text shows that the same object came through with its state, not that a new one was
        // made under the same name.
        reporter.AddComponent<ProbeLabel>()!.text = "3 errors";
        // Both children hang under a kept parent; the one whose name is not listed must go all the
        // same.
        var listedChild = Kept("Plugins", reporter);
        var unlistedChild = Kept("Console", reporter);
        var plugins = Kept("DevelopModeController");
        var tweens = Kept(ReloadKeepList.TweenHost);
        var stranger = Kept("Stranger");

        Restart();

        // An engine object converts to false once it is destroyed, although the C# reference
        // itself is not null.
        Assert.True(reporter);
        Assert.Equal("3 errors", reporter.GetComponent<ProbeLabel>()!.text);
        Assert.True(listedChild);
        Assert.False(unlistedChild);
        Assert.True(plugins);
        Assert.True(tweens);
        Assert.False(stranger);
    }

    [Fact]
    public void EveryOtherActiveObjectIsGoneWhileInactiveOnesAreLeft()
    {
        StartGame();
        var canvas = GameObject.Find("Launch/LaunchUI/LaunchCanvas")!;
        var hidden = Kept("Hidden");
        hidden.SetActive(false);

        UntilCleanedUp();
        // One more frame lets the destruction requested by the clean-up take effect before the
        // objects are checked.
        Frame();

        Assert.False(canvas);
        Assert.Equal(0, Named("GameManager"));
        Assert.Equal(0, Named("Launch"));
        Assert.True(GameObject.Find("reload"));
        Assert.True(hidden);
    }

    [Fact]
    public void TheServicesAreResetInTheCleanUpFrame()
    {
        StartGame();
        // The values are first moved away from what the clean-up should leave, such as a time
        // scale of 0.5 against 1, so an untouched one fails its check.
        ApplicationFocusNotify.setInited(true);
        GameManager.isUpdatePatch = true;
        Engine.Time.Time.timeScale = 0.5f;
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        var facade = AppFacade.Instance;
        var steps = new List<string>();
        // The hooks write to one list, so their order is checked along with the fact that each ran
        // once.
        ReloadCleanup.ForceClearContent = () => steps.Add("content");
        ReloadHooks.KillAllTweens = () => steps.Add("tweens");
        ReloadHooks.ResetTextInputHandlers = () => steps.Add("text input");
        ReloadHooks.ReleaseRichTextCaches = () => steps.Add("rich text");

        UntilCleanedUp();

        Assert.Equal(new[] { "content", "tweens", "text input", "rich text" }, steps);
        Assert.False(ApplicationFocusNotify.inited);
        // The flag is still up here because the new start has not happened yet; this is what keeps
        // socket events out in the meantime.
        Assert.True(SocketClient.isRestart);
        Assert.Equal(0, NetworkManager.mEvents.Count);
        Assert.NotSame(facade, AppFacade.Instance);
        Assert.False(GameManager.isUpdatePatch);
        Assert.Equal(1f, Engine.Time.Time.timeScale);
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheRestartGoesOn()
    {
        StartGame();
        ReloadHooks.KillAllTweens = () => throw new InvalidOperationException("tweens broke");
        Restart();
        Assert.True(LoggedError("tweens broke"));
        // One start comes from StartGame and the second from the restart, which therefore got past
        // the throwing hook.
        Assert.Equal(2, InfoCount(LaunchStarted));
    }

    [Fact]
    public void SocketEventsBetweenTheCleanUpAndTheNewStartAreDropped()
    {
        StartGame();
        UntilCleanedUp();
        // The buffer serves as a marker: it is found again by reference, since the event code
        // alone could belong to another connection.
        var dropped = new ByteBuffer();
        NetworkManager.AddEvent(Protocal.Connect, dropped);
        Assert.DoesNotContain(NetworkManager.mEvents.TakeAll(), e => ReferenceEquals(e.Value, dropped));

        // Only this event is looked for: a socket of an earlier test may still post its own ending.
        FinishRestart();
        var kept = new ByteBuffer();
        NetworkManager.AddEvent(Protocal.Connect, kept);
        Assert.Contains(NetworkManager.mEvents.TakeAll(), e => ReferenceEquals(e.Value, kept));
    }

    [Fact]
    public void TheDelayedCallHostIsMadeAgainOnItsNextUse()
    {
        StartGame();
        var before = CoroutineUtil.Instance;
        Restart();
        // The old host is destroyed but still referenced, so the new one can be compared with it
        // by identity below.
        Assert.False(before);
        var after = CoroutineUtil.Instance;
        Assert.True(after);
        Assert.NotSame(before, after);
    }

    [Fact]
    public void ScriptTablesGetTheirOnDestroyBeforeTheLuaStateCloses()
    {
        StartGame();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // Kept across loads, so it comes after "GameManager" when the objects are listed.
        var hud = new GameObject("hud");
        EngineObject.DontDestroyOnLoad(hud);
        lua.SetGlobal("hud", hud);
        // The handler calls back into C#, which logs a warning. That log line can appear just
        // while the Lua state is still open, so it proves the order of the teardown.
        lua.DoString("LuaComponent.Bind(hud, { OnDestroy = function() AppCore.LuaHelper.OnJsonCallFunc('hud gone', nil) end })");

        Restart();

        Assert.True(LoggedWarning("OnJsonCallback data:>>hud gone"));
        var messages = Logged.Entries.Select(e => e.Message).ToList();
        // FindIndex gives -1 when nothing matches, which would pass as "earlier"; the check above
        // rules that out. A missing GameManager line gives -1 on the right and fails.
        Assert.True(messages.FindIndex(m => m.Contains("hud gone")) < messages.IndexOf("~GameManager was destroyed"));
    }
}
