/*
 * Exercises two small scene components frame by frame: Main, which sets the frame rate and wires
 * the setting button, and LoadAsyncScene, which reloads the launch scene after a delay. Fields are
 * filled before the first frame, since that is when Main reads them. The reload is watched through
 * the static scene events.
 */
using Engine.App;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;

namespace Client.Tests.Launch;

public class LaunchHelperComponentTests : LaunchWorldTest
{
    [Fact]
    public void TheTestSceneEntryRunsAtSixtyAndOpensTheSettingPanel()
    {
        var panel = new GameObject("settingPanel");
        panel.SetActive(false);
        var button = new GameObject("btnSetting").AddComponent<Button>()!;
        var entry = new GameObject("Main").AddComponent<global::Main>()!;
        entry.btnSetting = button;
        entry.settingPanel = panel;
        Frame();

        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(panel.activeSelf);
        button.onClick.Invoke();
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void TheTestSceneEntryWithoutItsButtonSaysSo()
    {
        new GameObject("Main").AddComponent<global::Main>();
        Frame();
        Assert.True(LoggedWarning("no setting button"));
    }

    [Fact]
    public void TheSceneReloadWaitsASecondThenLoadsAndUnloadsLaunch()
    {
        // The launch scene comes from memory, so the load does not depend on demo files.
        var scenes = new MemorySceneSource().Add("launch", """{ "format": "scene", "version": 1, "objects": [ { "name": "LaunchMarker" } ] }""");
        SceneManager.sceneSource = scenes;
        var reload = new GameObject("reload").AddComponent<LoadAsyncScene>()!;
        var loads = new List<string>();
        var unloads = new List<string>();
        void Loaded(Scene s, LoadSceneMode _) => loads.Add(s.name);
        void Unloaded(Scene s) => unloads.Add(s.name);
        SceneManager.sceneLoaded += Loaded;
        SceneManager.sceneUnloaded += Unloaded;
        // The scene events are static and would keep these handlers after the test, so they are
        // removed even when an assertion fails.
        try
        {
            RunTheReload(reload, loads, unloads);
        }
        finally
        {
            SceneManager.sceneLoaded -= Loaded;
            SceneManager.sceneUnloaded -= Unloaded;
        }
    }

    void RunTheReload(LoadAsyncScene reload, List<string> loads, List<string> unloads)
    {
        // Four frames of 0.2 s make 0.8 s, still inside the one-second wait, so nothing may have
        // loaded yet.
        Frames(4, 0.2f);
        Assert.Empty(loads);
        Assert.NotEqual(-1f, reload.timeCount);

        // Two more frames make 1.2 s, clearly past the second, so the check does not hang on a
        // float sum hitting exactly 1.0. A timeCount of -1 marks the wait as over.
        Frames(2, 0.2f);
        Assert.Equal(-1f, reload.timeCount);
        Assert.True(FramesUntil(() => unloads.Count > 0, limit: 10));
        Assert.Equal(new[] { "launch" }, loads);
        Assert.Equal(new[] { "launch" }, unloads);
        Assert.True(reload.async!.isDone);
    }
}
