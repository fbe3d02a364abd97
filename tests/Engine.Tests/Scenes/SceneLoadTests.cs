/*
 * Drives SceneManager through loading, unloading, lookup and failure, using scenes held in memory
 * and, in one test, files in a temporary folder. Requests are queued and carried out at the start
 * of the next frame, so tests ask first, check that nothing has changed yet where that matters,
 * call Frame() and then look at the result. The constructor fills the source and installs it in
 * the static SceneManager.sceneSource, which a test may replace before it loads.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Two dollar signs make double braces the placeholders, so single braces stay literal JSON.
    /// Names are inserted unescaped and must hold no quotes or backslashes.
    /// </summary>
    static string SceneWith(params string[] rootNames) =>
        $$"""{ "format": "scene", "version": 1, "objects": [ {{string.Join(",", rootNames.Select(n => $$"""{ "name": "{{n}}" }"""))}} ] }""";

    readonly MemorySceneSource _source = new();

    public SceneLoadTests()
    {
        // reload exists under two folders to make its short name ambiguous. The last three entries
        // fail at different depths: the version check, the JSON syntax and the type of a value.
        _source.Add("Scenes/launch.scene.json", SceneWith("LaunchRoot"))
               .Add("Scenes/main.scene.json", SceneWith("GameManager", "Canvas"))
               .Add("Scenes/reload.scene.json", SceneWith("Reloader"))
               .Add("Other/reload.scene.json", SceneWith("OtherReloader"))
               .Add("future.scene.json", """{ "format": "scene", "version": 7, "objects": [] }""")
               .Add("broken.scene.json", """{ "format": "scene", "version": 1, "objects": [ { "name": "A" ] }""")
               .Add("wrongshape.scene.json", """{ "format": "scene", "version": 1, "objects": [ { "name": 5 } ] }""");
        SceneManager.sceneSource = _source;
    }

    [Fact]
    public void LoadScene_completes_at_the_start_of_the_next_frame()
    {
        // The handle is returned before the scene has loaded, and the same handle reports the
        // loaded state after the frame.
        var scene = SceneManager.LoadScene("launch");
        Assert.False(scene.isLoaded);
        Assert.Null(GameObject.Find("LaunchRoot"));
        Frame();
        Assert.True(scene.isLoaded);
        Assert.Equal("launch", scene.name);
        Assert.Equal("Scenes/launch.scene.json", scene.path);
        Assert.Equal(scene, SceneManager.GetActiveScene());
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(new[] { "LaunchRoot" }, scene.GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Single_replaces_loaded_scenes_additive_adds_and_kept_objects_survive()
    {
        var unloaded = new List<string>();
        var loaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);
        SceneManager.sceneLoaded += (s, mode) => loaded.Add($"{s.name}:{mode}");
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var doomed = new GameObject("Doomed");

        SceneManager.LoadScene("launch");
        Frame();
        SceneManager.LoadScene("main", LoadSceneMode.Additive);
        Frame();
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("launch", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("GameManager"));
        Assert.NotNull(GameObject.Find("LaunchRoot"));
        // doomed lived in the starting scene, which the first single load replaced.
        Assert.True(doomed == null);

        SceneManager.LoadScene("Scenes/reload");
        Frame();
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("GameManager"));
        Assert.Null(GameObject.Find("LaunchRoot"));
        Assert.NotNull(GameObject.Find("Reloader"));
        Assert.True(kept != null);
        Assert.Same(kept, GameObject.Find("Kept"));
        // Untitled is the scene that existed before any load; the last single load then removes
        // launch and main in the order they were loaded.
        Assert.Equal(new[] { "Untitled", "launch", "main" }, unloaded);
        Assert.Equal(new[] { "launch:Single", "main:Additive", "reload:Single" }, loaded);
    }

    [Fact]
    public void Unload_is_asynchronous_and_the_last_scene_stays()
    {
        SceneManager.LoadScene("launch");
        // Both requests are carried out in the one frame below, in call order, so the single load
        // does not remove main.
        SceneManager.LoadScene("main", LoadSceneMode.Additive);
        Frame();
        var root = GameObject.Find("GameManager")!;
        var op = SceneManager.UnloadSceneAsync("main")!;
        Assert.False(op.isDone);
        // Objects stay alive until the unload is carried out in the next frame.
        Assert.True(root != null);
        Frame();
        Assert.True(op.isDone);
        Assert.True(root == null);
        Assert.False(SceneManager.GetSceneByName("main").IsValid());

        // launch is now alone, so the unload is refused with null and a warning; an unknown name
        // gives null too.
        Assert.Null(SceneManager.UnloadSceneAsync("launch"));
        Assert.True(LoggedWarning("last loaded scene"));
        Assert.Null(SceneManager.UnloadSceneAsync("nowhere"));
    }

    [Theory]
    [InlineData("Scenes/reload", "Scenes/reload.scene.json")]
    [InlineData("Other/reload", "Other/reload.scene.json")]
    [InlineData("Other/reload.scene.json", "Other/reload.scene.json")]
    public void Names_resolve_by_short_name_or_path(string request, string expectedPath)
    {
        var scene = SceneManager.LoadScene(request);
        Frame();
        Assert.Equal(expectedPath, scene.path);
        Assert.Equal("reload", scene.name);
        Assert.Equal(scene, SceneManager.GetSceneByName("reload"));
        Assert.Equal(scene, SceneManager.GetSceneByName(expectedPath));
        // A request with a folder names one scene, so the ambiguity warning must not appear.
        Assert.False(LoggedWarning("matches"));
    }

    [Fact]
    public void A_short_name_shared_by_two_paths_takes_the_first_path_and_warns()
    {
        var scene = SceneManager.LoadScene("reload");
        SceneManager.LoadScene("launch", LoadSceneMode.Additive);
        Frame();
        // Scenes/reload was added to the source first, so the choice follows the order of the
        // paths, not the order of adding.
        Assert.Equal("Other/reload.scene.json", scene.path);
        Assert.True(LoggedWarning("Scene name 'reload' matches 2 scenes"));
        Assert.Equal("Scenes/launch.scene.json", SceneManager.GetSceneByName("launch").path);
    }

    [Theory]
    [InlineData("future", "unsupported scene file version 7; this build reads version 1")]
    [InlineData("broken", "malformed JSON at line 1")]
    [InlineData("wrongshape", "objects[0].name must be a string")]
    [InlineData("missing", "has no scene by that name")]
    public void Unreadable_scenes_are_refused_and_nothing_changes(string name, string message)
    {
        var before = new GameObject("Before");
        // Even a missing scene yields an operation; the failure shows after the frame as done but
        // not succeeded, with the message in error and in the log.
        var op = SceneManager.LoadSceneAsync(name)!;
        Frame();
        Assert.True(op.isDone);
        Assert.False(op.succeeded);
        Assert.Contains(message, op.error);
        Assert.True(LoggedError(message));
        Assert.True(before != null, "a refused single load unloads nothing");
        // The one scene counted is the starting scene, still in place.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Without_a_source_loads_fail_with_a_clear_error()
    {
        SceneManager.sceneSource = null;
        var op = SceneManager.LoadSceneAsync("launch")!;
        Frame();
        Assert.True(op.isDone);
        Assert.True(LoggedError("no scene source is set"));
    }

    [Fact]
    public void Async_load_waits_for_activation_and_reports_completion()
    {
        var op = SceneManager.LoadSceneAsync("main", LoadSceneMode.Additive)!;
        op.allowSceneActivation = false;
        int completed = 0;
        op.completed += _ => completed++;
        Frames(3);
        Assert.False(op.isDone);
        // While activation is held back, progress stops at 0.9 and the scene's objects do not
        // exist, however many frames pass.
        Assert.Equal(0.9f, op.progress);
        Assert.Null(GameObject.Find("GameManager"));

        op.allowSceneActivation = true;
        Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.NotNull(GameObject.Find("GameManager"));
        // Subscribing to an operation that is already done calls the handler at once, so the count
        // goes from 1 to 2 without another frame.
        op.completed += _ => completed++;
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Scene_objects_wake_during_the_load_and_start_in_the_same_frame()
    {
        _source.Add("probe", """
            { "format": "scene", "version": 1,
              "objects": [ { "name": "p", "components": [ { "type": "Probe" } ] } ] }
            """);
        Journal.MarkFrames();
        SceneManager.LoadScene("probe");
        Frame();
        // Scene requests run before the frame-start hooks, hence the marker after the wake-up.
        Assert.Equal("p.Awake p.OnEnable F1 p.Start p.Update", Journal.Text);

        Journal.Clear();
        SceneManager.LoadScene("launch");
        Frame();
        // The old scene's objects are torn down before the F2 marker, and no Update entry follows
        // because the probe is gone.
        Assert.Equal("p.OnDisable p.OnDestroy F2", Journal.Text);
    }

    [Fact]
    public void Active_scene_and_scene_queries()
    {
        SceneManager.LoadScene("launch");
        SceneManager.LoadScene("main", LoadSceneMode.Additive);
        Frame();
        var main = SceneManager.GetSceneByName("main");
        Assert.True(SceneManager.SetActiveScene(main));
        var made = new GameObject("made");
        // New objects are placed in the active scene, so changing it decides where made ends up.
        Assert.Equal(main, made.scene);
        Assert.Equal("launch", SceneManager.GetSceneAt(0).name);
        // An index out of range gives an invalid scene instead of throwing.
        Assert.False(SceneManager.GetSceneAt(5).IsValid());
        Assert.Equal(main, SceneManager.GetSceneByPath("Scenes/main"));
        Assert.False(SceneManager.SetActiveScene(default));
    }

    [Fact]
    public void Folder_source_finds_scene_files_by_path_and_short_name()
    {
        var dir = Directory.CreateTempSubdirectory("scenes");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Scenes"));
            File.WriteAllText(Path.Combine(dir.FullName, "Scenes", "reload.scene.json"), SceneWith("FromFolder"));
            File.WriteAllText(Path.Combine(dir.FullName, "launch.scene.json"), SceneWith("Top"));
            var source = new FolderSceneSource(dir.FullName);
            Assert.NotNull(source.ReadScene("reload", out var path));
            // The path comes back relative to the folder, with forward slashes and the full file
            // ending.
            Assert.Equal("Scenes/reload.scene.json", path);
            Assert.NotNull(source.ReadScene("Scenes/reload", out _));
            Assert.NotNull(source.ReadScene("launch", out path));
            Assert.Equal("launch.scene.json", path);
            // A request with the wrong folder finds nothing, although the short name reload would
            // match.
            Assert.Null(source.ReadScene("Other/reload", out _));

            // Files added later are found on a miss.
            File.WriteAllText(Path.Combine(dir.FullName, "late.scene.json"), SceneWith("Late"));
            SceneManager.sceneSource = source;
            SceneManager.LoadScene("late");
            Frame();
            Assert.NotNull(GameObject.Find("Late"));
        }
        finally
        {
            // Runs when an assertion fails as well, so the temporary folder is not left behind.
            dir.Delete(recursive: true);
        }
    }
}
