/*
 * Runs short Lua scripts against the generated bindings of Gadget, Machine, Dial and Level, and
 * compares the first value a script returns with an expected C# value. Each script goes through
 * Run, which opens a fresh LuaState, puts the locals Gadget and g in front and closes the state
 * again. The theories are split by the type of the result: strings, numbers, booleans, then error
 * messages. Gadget.Ticked is static and outlives a state, so a script that subscribes to it must
 * also unsubscribe.
 */
using LuaHost;
using LuaHost.Binding;

namespace LuaTests.Generated;

/// <summary>Generated members beyond the Zoo script, each group checked from Lua.</summary>
public class GadgetScriptTests
{
    /// <summary>
    /// The state is disposed on return, so scripts hand back plain values: a Lua number arrives as
    /// double, a boolean as bool, and no result at all as null.
    /// </summary>
    static object? Run(string body)
    {
        using var lua = new LuaState(new LuaStateOptions { Bindings = new Action<LuaTypeRegistry>[] { GadgetBindings.Register } });
        return lua.DoString("local Gadget, g = Gen.Gadget, Gen.Gadget.New()\n" + body).FirstOrDefault();
    }

    /// <summary>
    /// Kind is declared on Device, which is not bound, so these rows also show its members reaching
    /// Gadget. 2 is whole and picks int, 2.5 falls through to double, and nil goes to object
    /// although string and Gadget could hold null too.
    /// </summary>
    [Theory]
    [InlineData("return g:Kind(2)", "int")]
    [InlineData("return g:Kind(2.5)", "double")]
    [InlineData("return g:Kind('x')", "string")]
    [InlineData("return g:Kind(Gadget.New())", "gadget")]
    [InlineData("return g:Kind(true)", "object")]
    [InlineData("return g:Kind(nil)", "object")]
    public void OverloadsPickTheMostSpecificCandidate(string script, string expected) =>
        Assert.Equal(expected, Run(script));

    /// <summary>
    /// Some sums worked out: Score is #"ann" + 3 = 6; Counts adds 1 to each value, 2 + 6 = 8; the
    /// unset slot reads -1, so 1 + -1 = 0; Level.High is 200 and Level[1] is the name "Low", 203; a
    /// 2 by 3 table transposes to 3 by 2 with t[3][2] = 6, so 300 + 20 + 6. Sum returns the table's
    /// length, not its total.
    /// </summary>
    [Theory]
    [InlineData("return g:Apply(function(x) return x * 3 end, 4)", 12.0)]
    [InlineData("return g:Score(function(name, points) return #name + points end)", 6.0)]
    [InlineData("return g:Mean({ 1, 2, 3, 6 })", 3.0)]
    [InlineData("local d = g:Doubled({ 1, 2, 3 }) return d[1] + d[2] + d[3]", 12.0)]
    [InlineData("local c = g:Counts({ a = 1, b = 5 }) return c.a + c.b", 8.0)]
    [InlineData("local n = g:Names() return #n", 2.0)]
    [InlineData("return g:Maybe(4)", 40.0)]
    [InlineData("return g:Sum({ 1, 2, 3 })", 3.0)]
    [InlineData("local n = 0 g:CallTwice(function() n = n + 1 end) return n", 2.0)]
    [InlineData("local ok, half = g:TryHalve(8) return ok and half", 4.0)]
    [InlineData("return Gen.Machine.MaxParts + Gen.Machine.Ratio", 13.5)]
    [InlineData("g:set_Item('slot', 1) return g:get_Item('slot') + g:get_Item('none')", 0.0)]
    [InlineData("g:set_Item('k', 7) return g:get_Item('k')", 7.0)]
    [InlineData("return Gen.Level.High + Gen.Level[1]:len()", 203.0)]
    [InlineData("local v = g:Flat(Vector3(1, 2, 3)) return v.x + v.y", 3.0)]
    [InlineData("local t = g:Transposed({ { 1, 2, 3 }, { 4, 5, 6 } }) return #t * 100 + #t[1] * 10 + t[3][2]", 326.0)]
    [InlineData("local t = g:Transposed({}) return #t", 0.0)]
    public void ValuesCrossBothWays(string script, double expected) =>
        Assert.Equal(expected, Run(script));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the exact answer shows that Big
    /// got all 64 bits. The Dial goes 5, 6, 7 only if Bump changes the struct Lua holds rather than
    /// a copy.
    /// </summary>
    [Theory]
    [InlineData("return g:Maybe(nil) == nil")]
    [InlineData("return g:Pick() == 'High:none' and g:Pick(Gen.Level.Low) == 'Low:none' and g:Pick('Low', 'n') == 'Low:n'")]
    [InlineData("return g:First('hey') == 'h'")]
    [InlineData("return tostring(g:Big(int64.new('9007199254740993'))) == '9007199254740994'")]
    [InlineData("local t = {} return g:Echo(t) == t and g:Echo('s') == 's' and g:Echo(nil) == nil")]
    [InlineData("g.Label = 'x' return g.Label == 'x' and g.Serial == 'M-1'")]
    [InlineData("return g.Hidden == nil and g.Secret == nil and g.Generic == nil and g.Pointer == nil and g.RefReturn == nil")]
    [InlineData("local d = Gen.Dial.New(5) d:Bump() d.Value = d.Value + 1 return d.Value == 7 and g:Read(d) == 7")]
    [InlineData("local d = g:MakeDial(2) return d.Value == 2")]
    public void ScriptChecksHold(string script) =>
        Assert.Equal(true, Run(script));

    [Fact]
    public void OperatorsAreMetamethods()
    {
        // With weights 2 and 5, a + b picks the Gadget overload and a + 10 the int one. Lua
        // evaluates b > a as a < b, so all three comparisons use the less-than metamethod.
        Assert.Equal(true, Run("""
            local a, b = Gadget.New(), Gadget.New()
            a.Weight, b.Weight = 2, 5
            return (a + b).Weight == 7 and (a + 10).Weight == 12 and (-a).Weight == -2 and a < b and b > a and not (b < a)
            """));
    }

    [Fact]
    public void StaticEventsAddAndRemoveTheSameHandler()
    {
        // One handler after the first add gives 1, two after the second add give 2 more, so 3.
        // Removal works only if the same Lua function maps to an equal delegate each time;
        // otherwise Tick(100) would still reach a handler.
        Assert.Equal(3.0, Run("""
            local seen = 0
            local function onTick(n) seen = seen + n end
            Gadget.add_Ticked(onTick)
            Gadget.Tick(1)
            Gadget.Ticked = Gadget.Ticked + onTick
            Gadget.Tick(1)
            Gadget.remove_Ticked(onTick)
            Gadget.Ticked = Gadget.Ticked - onTick
            Gadget.Tick(100)
            return seen
            """));
    }

    /// <summary>
    /// The receiver is not counted: g:Kind() reports 0 arguments. "expects table, got table" means
    /// the table was there but its contents did not convert, as with uneven rows.
    /// </summary>
    [Theory]
    [InlineData("g:Kind()", "Gadget.Kind: 0 arguments given, expects 1")]
    [InlineData("g:Apply(1, 2)", "Gadget.Apply: argument 1 expects function, got number")]
    [InlineData("g:Mean({ 'a' })", "Gadget.Mean: argument 1 expects table, got table")]
    [InlineData("g:Pick(Gen.Level.Low, 5, 6)", "Gadget.Pick: 3 arguments given, expects 0, 1 or 2")]
    [InlineData("g:Transposed({ { 1, 2 }, { 3 } })", "Gadget.Transposed: argument 1 expects table, got table")]
    [InlineData("g:Transposed({ 1, 2 })", "Gadget.Transposed: argument 1 expects table, got table")]
    [InlineData("Gadget.Kind(g, 1)", "")]
    [InlineData("g.Weight = 'heavy'", "Gadget.Weight: argument 1 expects number, got string")]
    public void BadCallsGiveLuaErrorsNamingTheMember(string script, string message)
    {
        // An empty message marks a call that must succeed: Gadget.Kind(g, 1) is the same call as
        // g:Kind(1).
        if (message.Length == 0) { Assert.Equal("int", Run("return " + script)); return; }
        var e = Assert.Throws<LuaScriptException>(() => Run(script));
        Assert.Contains(message, e.Message);
    }
}
