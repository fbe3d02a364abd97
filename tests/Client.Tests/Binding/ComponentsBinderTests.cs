/*
 * Checks how ComponentsBinder copies the references serialized in a scene into a Lua table, as
 * view.TypeName.Key for single targets and view.TypeName.Group[n] for grouped ones. The
 * constructor loads the view from an in-memory scene, finds its binder and creates an empty global
 * table named view. A test then calls BindView with a fresh reference to that table, or lets a
 * script make the call, and reads the result back by running Lua expressions. Tests of broken
 * input replace the binder's arrays first and look for the logged warnings.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using LuaHost.References;
using ScriptApi;

namespace Client.Tests.Binding;

/// <summary>A label the test views carry; any component does, this one is easy to tell apart.</summary>
public class ProbeLabel : Behaviour
{
    /// <summary>
    /// The scene data fills this by name, and the tests read it back to tell which label landed in
    /// which slot.
    /// </summary>
    public string text = "";
}

/// <summary>Views made in a scene file, loaded through the scene manager, handed to script tables.</summary>
public class ComponentsBinderTests : LuaWorldTest
{
    // A view with a button-like camera, two labels in one group, one loose label, two child objects
    // (one of them grouped) and an empty container.
    const string ViewScene = """
        {
          "format": "scene", "version": 1,
          "objects": [
            { "name": "view",
              "components": [ { "type": "ScriptApi.ComponentsBinder", "fields": {
                  "BindContainers": [
                    { "TypeName": "Camera", "Components": [ { "Key": "btnOk", "Target": { "ref": 11 } } ] },
                    { "TypeName": "ProbeLabel", "Components": [
                        { "GroupName": "items", "Target": { "ref": 21 } },
                        { "Key": "title", "Target": { "ref": 23 } },
                        { "GroupName": "items", "Target": { "ref": 22 } } ] },
                    { "TypeName": "Empty", "Components": [] }
                  ],
                  "BindGameObjects": [
                    { "Name": "panel", "Target": { "ref": 3 } },
                    { "GroupName": "rows", "Target": { "ref": 4 } }
                  ] } } ],
              "children": [
                { "name": "ok", "components": [ { "type": "Engine.Rendering.Camera", "id": 11 } ] },
                { "name": "first", "components": [ { "type": "Client.Tests.Binding.ProbeLabel", "id": 21, "fields": { "text": "one" } } ] },
                { "name": "second", "components": [ { "type": "Client.Tests.Binding.ProbeLabel", "id": 22, "fields": { "text": "two" } } ] },
                { "name": "heading", "components": [ { "type": "Client.Tests.Binding.ProbeLabel", "id": 23, "fields": { "text": "title" } } ] },
                { "id": 3, "name": "panel" },
                { "id": 4, "name": "row" }
              ] }
          ]
        }
        """;

    readonly ComponentsBinder _binder;

    public ComponentsBinderTests()
    {
        // The scene names the component type as a string, so the type is registered before the
        // scene that uses it is loaded.
        ComponentTypes.Register<ProbeLabel>();
        SceneManager.sceneSource = new MemorySceneSource().Add("Scenes/view.scene.json", ViewScene);
        SceneManager.LoadScene("Scenes/view", LoadSceneMode.Additive);
        Frame();
        _binder = GameObject.Find("view")!.GetComponent<ComponentsBinder>()!;
        Assert.NotNull(_binder);
        // The name view is a global that Table("view") looks up. A test that needs other starting
        // content replaces it before binding.
        Run("view = {}");
    }

    /// <summary>
    /// The type must match exactly, so a path that yields nil fails here and not later on a member
    /// access.
    /// </summary>
    T At<T>(string path) => Assert.IsType<T>(Run("return " + path));

    /// <summary>
    /// Group slots follow the order of the entries in the container. The scene lists label 21, then
    /// the keyed 23, then 22; the keyed one takes no slot, so items[1] is "one" and items[2] is
    /// "two".
    /// </summary>
    [Fact]
    public void KeysGroupsAndObjectsLandInTheirSections()
    {
        _binder.BindView(Table("view"));

        Assert.Same(GameObject.Find("view/ok")!.GetComponent<Camera>(), Run("return view.Camera.btnOk"));
        Assert.Equal("one", At<ProbeLabel>("view.ProbeLabel.items[1]").text);
        Assert.Equal("two", At<ProbeLabel>("view.ProbeLabel.items[2]").text);
        // Lua numbers arrive in the test as doubles, so counts are compared with 2.0 and not 2.
        Assert.Equal(2.0, Run("return #view.ProbeLabel.items"));
        Assert.Equal("title", At<ProbeLabel>("view.ProbeLabel.title").text);
        Assert.Same(GameObject.Find("view/panel"), Run("return view.GameObject.panel"));
        Assert.Same(GameObject.Find("view/row"), Run("return view.GameObject.rows[1]"));
    }

    [Fact]
    public void AnEmptyContainerMakesNoSection()
    {
        _binder.BindView(Table("view"));
        Assert.Equal(true, Run("return view.Empty == nil"));
    }

    [Fact]
    public void SectionsAndGroupsTheScriptAlreadyHasAreAddedTo()
    {
        // One entry already fills items, so the two labels must be appended at 2 and 3. Starting
        // again at 1 would overwrite 'kept', and making a new section would lose the field other.
        Run("view = { ProbeLabel = { items = { 'kept' }, other = 1 } }");
        _binder.BindView(Table("view"));

        Assert.Equal("kept", Run("return view.ProbeLabel.items[1]"));
        Assert.Equal("one", At<ProbeLabel>("view.ProbeLabel.items[2]").text);
        Assert.Equal("two", At<ProbeLabel>("view.ProbeLabel.items[3]").text);
        Assert.Equal(1.0, Run("return view.ProbeLabel.other"));
    }

    [Fact]
    public void NoReferenceIsKeptAfterwards()
    {
        var view = Table("view");
        _binder.BindView(view);
        // BindView releases the reference it is given, so a caller cannot use it again. The Lua
        // table itself lives on through the global view, which is why the next check can still
        // read it.
        Assert.False(view.IsAlive);
        Assert.Equal(true, Run("return view.Camera ~= nil"));
    }

    [Fact]
    public void TheScriptsBindTheirOwnView()
    {
        Set("binder", _binder);
        // The global self gets its sections although it has a metatable with __index, as a script
        // class instance would. The script passes its own table, so no LuaTable is created by the
        // test here.
        Run("""
            local View = {}
            View.__index = View
            self = setmetatable({}, View)
            binder:BindView(self)
            """);
        Assert.Equal("one", At<ProbeLabel>("self.ProbeLabel.items[1]").text);
        Assert.Equal("GameObject", Run("return ScriptApi.ComponentsBinder.GameObjectKey"));
        // All three containers count, including the empty one that makes no section.
        Assert.Equal(3.0, Run("return #binder.BindContainers"));
    }

    [Fact]
    public void ASectionNameHoldingSomethingElseIsLeftAlone()
    {
        Run("view = { Camera = 'not a table' }");
        _binder.BindView(Table("view"));

        // The string stays and only that section is skipped with a warning; the ProbeLabel
        // container that comes after it is still bound.
        Assert.Equal("not a table", Run("return view.Camera"));
        Assert.True(LoggedWarning("the field \"Camera\" holds"));
        Assert.Equal("one", At<ProbeLabel>("view.ProbeLabel.items[1]").text);
    }

    [Fact]
    public void MissingTargetsAndNamesAreLoggedAndLeftOut()
    {
        // Three kinds of bad entry share one container: a key without a target, a target without
        // key or group, and a null entry, which must not throw.
        var empty = new BindComponent { Key = "gone" };
        var nameless = new BindComponent { Target = _binder };
        _binder.BindContainers = new[] { new BindComponentContainer { TypeName = "Broken", Components = { empty, nameless, null! } } };
        _binder.BindGameObjects = new[] { new BindGameObject { Name = "dead", Target = GameObject.Find("view/panel") } };
        // Destroyed after the array has taken its reference, so Target is not a C# null but a dead
        // engine object, and it must be treated as missing all the same.
        EngineObject.DestroyImmediate(GameObject.Find("view/panel"));

        _binder.BindView(Table("view"));

        Assert.True(LoggedWarning("Broken.gone has no target"));
        Assert.True(LoggedWarning("neither key nor group"));
        Assert.True(LoggedWarning("GameObject.dead has no target"));
        // In Lua, next raises an error on nil, so this also proves that both section tables were
        // made, even though every entry was left out.
        Assert.Equal(true, Run("return next(view.Broken) == nil and next(view.GameObject) == nil"));
    }

    [Fact]
    public void AContainerWithoutATypeNameIsLoggedAndSkipped()
    {
        _binder.BindContainers = new[] { new BindComponentContainer { Components = { new BindComponent { Key = "k", Target = _binder } } } };
        _binder.BindView(Table("view"));
        Assert.True(LoggedWarning("a container has no type name"));
    }

    [Fact]
    public void BindViewWithoutATableIsLogged()
    {
        _binder.BindView(null);
        Assert.True(LoggedError("there is no view table to fill"));
    }

    [Fact]
    public void GetLuaTableMakesAnEmptyTableOnceAndThenReturnsIt()
    {
        var view = Table("view");
        // Disposing the returned reference does not remove the table, because view.Fresh still
        // holds it. The value x = 1, set between the two calls, shows that the second call finds
        // the same table and does not make a new one.
        using (var made = ComponentsBinder.GetLuaTable(view, "Fresh")) Assert.NotNull(made);
        Assert.Equal(true, Run("return type(view.Fresh) == 'table' and next(view.Fresh) == nil"));
        Run("view.Fresh.x = 1");
        using (var again = ComponentsBinder.GetLuaTable(view, "Fresh")) Assert.Equal(1.0, again!.Get("x"));
        Assert.Equal(true, Run("return ScriptApi.ComponentsBinder.GetLuaTable(view, 'Fresh') == view.Fresh"));
        // An empty name or a missing view gives null, without an exception.
        Assert.Null(ComponentsBinder.GetLuaTable(view, ""));
        Assert.Null(ComponentsBinder.GetLuaTable(null, "x"));
    }
}
