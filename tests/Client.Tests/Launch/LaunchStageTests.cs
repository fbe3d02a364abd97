/*
 * Drives the launch component through its start-up stages, from attribution to loading the scene
 * "main", and checks what each outcome leaves behind. Scenes come from memory, and "main" holds a
 * single marker, so counting markers tells whether it was loaded once, twice or not at all. A test
 * adds the component, may still attach a status text, and then runs frames in which the stages do
 * their work. Failures show as a code in that text and as an error line.
 */
using Engine.App;
using Engine.Core;
using Engine.Prefs;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Launch;

/// <summary>The launch component's start-up stages, with a "main" that holds only a marker object.</summary>
public class LaunchStageTests : LaunchWorldTest
{
    const string MainScene = """{ "format": "scene", "version": 1, "objects": [ { "name": "MainMarker" } ] }""";

    readonly MemorySceneSource m_scenes = new();

    /// <summary>
    /// The scene source must be in place before a launch component runs its stages. The German
    /// system language is what later yields "de" as the configured language.
    /// </summary>
    public LaunchStageTests()
    {
        m_scenes.Add("main", MainScene);
        SceneManager.sceneSource = m_scenes;
        Application.OverrideSystemLanguage(SystemLanguage.German);
    }

    /// <summary>
    /// The global:: prefix is required: inside this namespace the plain name Launch means the
    /// namespace Client.Tests.Launch, not the component.
    /// </summary>
    global::Launch NewLaunch()
    {
        var go = new GameObject("Launch");
        return go.AddComponent<global::Launch>()!;
    }

    static int MainMarkers => EngineObject.FindObjectsOfType<Transform>().Count(t => t.name == "MainMarker");

    [Fact]
    public void TheStagesRunInOrderAndBringTheSceneMain()
    {
        var launch = NewLaunch();
        Frame();
        Frame();

        Assert.Equal(1, Attribution.StartCount);
        Assert.Equal("Contact Us", LanguageConfig.Lookup("us", "ui_957"));
        Assert.NotNull(SdkLoader.Instance);
        Assert.Equal("de", launch.m_configedLanguage);
        Assert.Equal(1, MainMarkers);
        Assert.Empty(StatusWrites);

        // The third word of a line is the stage code, so "Launch: stage -6 scene main" yields
        // "-6". The codes -3 and -4 do not occur in this start.
        var stages = InfoLines.Where(l => l.StartsWith("Launch: stage ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]);
        Assert.Equal(new[] { "-0", "-1", "-2", "-5", "-6" }, stages);
    }

    [Fact]
    public void AFailingStageLeavesItsCodeAndStopsTheStartUp()
    {
        // Set before the component exists, so the first stage throws. Its code -0 stays on screen,
        // and the language table, SDK loader, configured language and scene must all remain
        // untouched.
        Attribution.StartFailure = new InvalidOperationException("no attribution service");
        var status = new GameObject("txtStatusCode").AddComponent<Engine.UI.Text>()!;
        var launch = NewLaunch();
        launch.m_txtStatusCode = status;
        Frame();
        Frame();

        Assert.Equal("-0", status.text);
        Assert.Empty(LanguageConfig.m_languageDictionary);
        Assert.Null(SdkLoader.Instance);
        Assert.Equal("", launch.m_configedLanguage);
        Assert.Equal(0, MainMarkers);
        Assert.True(LoggedError("the start-up stopped at status -0"));
    }

    [Fact]
    public void AMainSceneThatDoesNotLoadLeavesNine()
    {
        // An empty source makes the load of "main" fail after the earlier stages, which gives code
        // -9 instead of a stage code.
        SceneManager.sceneSource = new MemorySceneSource();
        var status = new GameObject("txtStatusCode").AddComponent<Engine.UI.Text>()!;
        NewLaunch().m_txtStatusCode = status;
        Frame();
        Frame();

        Assert.Equal("-9", status.text);
        Assert.True(LoggedError("the scene main did not load"));
    }

    [Fact]
    public void MainIsNotLoadedASecondTime()
    {
        var launch = NewLaunch();
        Frame();
        // Both calls ask for "main" again, in separate frames. Each must be refused, leaving one
        // marker and a warning.
        launch.loadSceneFromBundle();
        Frame();
        launch.checkObbFile();
        Frame();

        Assert.Equal(1, MainMarkers);
        Assert.True(LoggedWarning("is already loaded or loading"));
    }

    [Fact]
    public void TheFrameStepFindsTheGameManagerOnceItsObjectCarriesOne()
    {
        var launch = NewLaunch();
        Frame();
        // The object alone is not enough: the step looks again in later frames until the object
        // carries the component, so the order of creation does not matter.
        var host = new GameObject("GameManager");
        Frame();
        Assert.Null(launch.gameManagerScript);

        var manager = host.AddComponent<AppCore.GameManager>();
        Frame();
        Assert.Same(manager, launch.gameManagerScript);
    }

    [Fact]
    public void ARestartStartsAgainWithAFreshComponent()
    {
        var first = NewLaunch();
        Frame();
        Frame();
        // The launch object goes at once, while the unloading of "main" needs the following frame.
        // Both must be gone before the second start, or "main" would count as already loaded.
        EngineObject.DestroyImmediate(first.gameObject);
        SceneManager.UnloadSceneAsync("main");
        Frame();
        Assert.Equal(0, MainMarkers);

        var second = NewLaunch();
        Frame();
        Frame();
        Assert.Equal(2, Attribution.StartCount);
        Assert.Equal(1, MainMarkers);
        Assert.Equal("de", second.m_configedLanguage);
        Assert.False(Prefs.HasKey(LaunchLanguage.PreferenceKey));
    }
}
