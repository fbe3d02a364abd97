/*
 * Binds Lua tables to game objects through LuaComponent and checks when their Start and OnDestroy
 * run. The script in Recorder keeps a list of entries such as start:a, which Calls joins into one
 * string, so a single comparison covers order, count and the self that was passed. Frame advances
 * the loop, on which Start and the destruction of objects depend, so the place of each Frame call
 * is part of what a test checks. Other tests cover who releases table references, failing
 * functions and use from scripts.
 */
using Engine.Core;
using LuaHost.References;

namespace Client.Tests.Binding;

/// <summary>A table's Start and OnDestroy follow the object they are bound to, on the real frame loop.</summary>
public class LuaComponentTests : LuaWorldTest
{
    /// <summary>
    /// Each entry joins the event and the name of self, for example start:a. A function called
    /// without self would record start:nil, so a wrong call shows up in the comparison.
    /// </summary>
    const string Recorder = """
        calls = {}
        function record(what, self) calls[#calls + 1] = what .. ':' .. (self and self.name or 'nil') end
        function view(name)
          return { name = name,
                   Start = function(self) record('start', self) end,
                   OnDestroy = function(self) record('destroy', self) end }
        end
        """;

    public LuaComponentTests() => Run(Recorder);

    string Calls() => (string)Run("return table.concat(calls, ' ')")!;

    LuaTable View(string name) => Assert.IsType<LuaTable>(Run("return view('" + name + "')"));

    [Fact]
    public void StartRunsOnTheFirstFrameAndOnDestroyWhenTheObjectGoes()
    {
        var go = new GameObject("panel");
        var component = LuaComponent.Bind(go, View("a"))!;
        // Binding alone does not call Start, which waits for the next frame; the second frame
        // further on shows that it is not repeated.
        Assert.Equal("", Calls());

        Frame();
        Assert.Equal("start:a", Calls());
        Frame();
        Assert.Equal("start:a", Calls());

        EngineObject.Destroy(go);
        // Destroy takes effect during the frame, so OnDestroy is checked only after it. The C#
        // component object can still be read then, and must hold no Lua references.
        Frame();
        Assert.Equal("start:a destroy:a", Calls());
        Assert.Null(component.LuaModule);
        Assert.Null(component.destroyfunc);
    }

    [Fact]
    public void ASecondTableFirstEndsTheOneBoundBefore()
    {
        // No frame runs between the two Bind calls, so table a gets its OnDestroy at once although
        // its Start never ran, and only b is started later. The object keeps one component, which
        // is bound again.
        var go = new GameObject("panel");
        var first = View("a");
        LuaComponent.Bind(go, first);
        LuaComponent.Bind(go, View("b"));

        Assert.Equal("destroy:a", Calls());
        Assert.False(first.IsAlive);
        Assert.Single(go.GetComponents<LuaComponent>());
        Frame();
        Assert.Equal("destroy:a start:b", Calls());
        Set("go", go);
        Assert.Equal("b", Run("return LuaComponent.GetLuaComponent(go).name"));
    }

    [Fact]
    public void RebindingReleasesTheOldTableEvenWithoutAnOnDestroy()
    {
        var go = new GameObject("panel");
        // This table has no OnDestroy, so the release of the old table must not depend on there
        // being a function to call.
        var plain = Assert.IsType<LuaTable>(Run("return { name = 'plain' }"));
        var component = LuaComponent.Bind(go, plain)!;
        Assert.Null(component.destroyfunc);

        LuaComponent.Bind(go, View("b"));

        Assert.False(plain.IsAlive);
        Assert.Equal("b", component.LuaModule!.Get("name"));
    }

    [Fact]
    public void BindingTheBoundReferenceAgainKeepsItUsable()
    {
        var go = new GameObject("panel");
        var component = LuaComponent.Bind(go, View("a"))!;
        // The same reference is both the old table and the new one. The old binding still ends
        // with destroy:a, but releasing its reference as usual would leave the component holding a
        // dead table.
        component.Initilize(component.LuaModule);

        Assert.Equal("destroy:a", Calls());
        Assert.True(component.LuaModule!.IsAlive);
        Assert.NotNull(component.destroyfunc);
    }

    [Fact]
    public void ANilTableIsLoggedAndChangesNothing()
    {
        var go = new GameObject("panel");
        var component = LuaComponent.Bind(go, View("a"))!;
        // The nil is refused before the current binding is touched, so table a stays bound and
        // gets no OnDestroy.
        component.Initilize(null);

        Assert.True(LoggedError("LuaComponent.Initilize: initilize with nil lua table"));
        Assert.Equal("a", component.LuaModule!.Get("name"));
        Assert.Equal("", Calls());
    }

    [Fact]
    public void BindWithoutAnObjectIsLogged()
    {
        Assert.Null(LuaComponent.Bind(null, View("a")));
        Assert.True(LoggedError("LuaComponent.Bind"));
    }

    /// <summary>
    /// The rows cover absent fields, numbers and plain tables. Only a function may be called, and
    /// anything else is ignored without an error in the log.
    /// </summary>
    [Theory]
    [InlineData("{ name = 'none' }")]
    [InlineData("{ name = 'numbers', Start = 5, OnDestroy = 6 }")]
    [InlineData("{ name = 'tables', Start = {}, OnDestroy = {} }")]
    public void MissingLifecycleFunctionsAreSkippedSilently(string table)
    {
        var go = new GameObject("panel");
        LuaComponent.Bind(go, Assert.IsType<LuaTable>(Run("return " + table)));
        Frame();
        EngineObject.Destroy(go);
        Frame();

        Assert.Empty(Errors);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void FunctionsInheritedThroughAMetatableRun()
    {
        // The functions live in Base and are reached only through __index, so a raw lookup on the
        // bound table would miss them. The entries name child, which shows that self is the bound
        // table and not Base.
        Run("Base = {} Base.__index = Base function Base:Start() record('start', self) end function Base:OnDestroy() record('destroy', self) end");
        var go = new GameObject("panel");
        LuaComponent.Bind(go, Assert.IsType<LuaTable>(Run("return setmetatable({ name = 'child' }, Base)")));
        Frame();
        EngineObject.Destroy(go);
        Frame();
        Assert.Equal("start:child destroy:child", Calls());
    }

    [Fact]
    public void TablesSharingOneOnDestroyEachGetIt()
    {
        // The function reference is shared by every holder: one component letting go must not kill it for the other.
        Run("Shared = {} Shared.__index = Shared function Shared:OnDestroy() record('destroy', self) end");
        var first = new GameObject("one");
        var second = new GameObject("two");
        LuaComponent.Bind(first, Assert.IsType<LuaTable>(Run("return setmetatable({ name = 'one' }, Shared)")));
        LuaComponent.Bind(second, Assert.IsType<LuaTable>(Run("return setmetatable({ name = 'two' }, Shared)")));

        // The two objects go in separate frames, so the second call happens after the first
        // component has already let go of the shared function.
        EngineObject.Destroy(first);
        Frame();
        EngineObject.Destroy(second);
        Frame();
        Assert.Equal("destroy:one destroy:two", Calls());
    }

    [Fact]
    public void AFailingStartOrOnDestroyIsLoggedAndTheOthersStillRun()
    {
        Run("function broken(name) return { name = name, Start = function() error('start broke') end, OnDestroy = function() error('destroy broke') end } end");
        var bad = new GameObject("bad");
        var good = new GameObject("good");
        // The broken table is bound first, so an exception that escaped from it could keep the
        // good one from running.
        LuaComponent.Bind(bad, Assert.IsType<LuaTable>(Run("return broken('bad')")));
        LuaComponent.Bind(good, View("good"));

        Frame();
        EngineObject.Destroy(bad);
        EngineObject.Destroy(good);
        Frame();

        Assert.Equal("start:good destroy:good", Calls());
        Assert.Contains(Errors, e => e.StartsWith("LuaComponent.Start failed") && e.Contains("start broke"));
        Assert.Contains(Errors, e => e.StartsWith("LuaComponent.OnDestroy failed") && e.Contains("destroy broke"));
    }

    [Fact]
    public void AfterTheStateClosesTheObjectGoesQuietly()
    {
        var go = new GameObject("panel");
        var component = LuaComponent.Bind(go, View("a"))!;
        Frame();
        // Start has run by now, so only the destruction meets the closed state. The list of calls
        // cannot be read any more, and the test relies on the error log and the cleared LuaModule.
        Manager.Close();

        EngineObject.Destroy(go);
        Frame();
        Assert.Empty(Errors);
        Assert.Null(component.LuaModule);
    }

    [Fact]
    public void TheScriptsBindReadAndCleanUp()
    {
        var go = new GameObject("panel");
        Set("go", go);
        // The comparison with t is made inside Lua, where it tests that both ways back give the
        // very same table and not a copy.
        Run("""
            t = view('s')
            comp = LuaComponent.Bind(go, t)
            same = comp.LuaModule == t and LuaComponent.GetLuaComponent(go) == t
            """);
        Assert.Equal(true, Lua.GetGlobal("same"));
        Assert.Same(go.GetComponent<LuaComponent>(), Lua.GetGlobal("comp"));

        // Cleanup drops the table without calling OnDestroy. It also comes before the first frame,
        // so Start has no table left to run on, and the list stays empty.
        Run("comp:Cleanup() cleared = comp.LuaModule == nil");
        Assert.Equal(true, Lua.GetGlobal("cleared"));
        Frame();
        Assert.Equal("", Calls());
    }

    [Fact]
    public void AnObjectWithoutTheComponentHasNoTable()
    {
        Set("go", new GameObject("bare"));
        Assert.Equal(true, Run("return LuaComponent.GetLuaComponent(go) == nil"));
        Assert.Null(LuaComponent.GetLuaComponent(new GameObject("other")));
        Assert.Null(LuaComponent.GetLuaComponent(null));
    }
}
