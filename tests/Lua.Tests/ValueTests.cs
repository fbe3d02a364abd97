/*
 * Each test opens its own LuaState, defines small Lua functions with DoString, then passes C#
 * values in through Invoke or Call and checks what comes back. Results arrive as an object array
 * with one slot per Lua return value, so r[0] is the first. Plain Lua numbers come back as double,
 * which is why the expected values are written 3.0 or 10000.0, while 64-bit integers come back as
 * long. The lifetime tests also force garbage collections to watch how the state tracks C# objects
 * held by userdata.
 */
using System.Numerics;
using Engine.Mathematics;
using LuaHost;

namespace LuaTests;

/// <summary>Values crossing from C# into Lua and back.</summary>
public class ValueTests
{
    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("Grüße 世界 🎮")]
    [InlineData("with\0zero")]
    public void StringsRoundTripAsUtf8(string text)
    {
        using var lua = new LuaState();
        lua.DoString("function echo(s) return s, #s end");
        var r = lua.Invoke("echo", text)!;
        Assert.Equal(text, r[0]);
        // Lua's # counts bytes, not characters: the mixed sample is 11 UTF-16 units in C# but 19
        // bytes in Lua. The sample with an embedded zero must count all 9 bytes, so it fails if
        // the string is cut at the zero.
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
    }

    [Fact]
    public void LongStringsUseTheHeapPath()
    {
        using var lua = new LuaState();
        // Each "ö" takes two bytes in UTF-8, so 5000 of them give the 10000 expected below.
        string big = string.Concat(Enumerable.Repeat("ö", 5000));
        lua.DoString("function len(s) return #s end");
        Assert.Equal(10000.0, lua.Invoke<string, double>("len", big));
    }

    [Fact]
    public void ValueTypesArriveWithTheirMetatables()
    {
        using var lua = new LuaState();
        // The comparisons hold only if the global type table is itself the metatable of the value.
        // The last result, r.xMax, is x plus width: 1 + 3 = 4.
        lua.DoString(@"function kinds(v2, v3, v4, q, c, r)
            return getmetatable(v2) == Vector2, getmetatable(v3) == Vector3, getmetatable(v4) == Vector4,
                   getmetatable(q) == Quaternion, getmetatable(c) == Color, getmetatable(r) == Rect, r.xMax end");
        var r = lua.Invoke("kinds", new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), Quaternion.Identity, Color.red, new Rect(1, 2, 3, 4))!;
        Assert.Equal(new object?[] { true, true, true, true, true, true, 4.0 }, r);
        Assert.Equal(new Vector3(1, 2, 3), lua.DoString("return Vector3(1, 2, 3)")[0]);
        Assert.Equal(Color.blue, lua.DoString("return Color.blue")[0]);
        Assert.Equal(new Rect(1, 2, 3, 4), lua.DoString("return Rect(1, 2, 3, 4)")[0]);
    }

    [Fact]
    public void EulerMatchesTheEngine()
    {
        using var lua = new LuaState();
        var q = (Quaternion)lua.DoString("return Quaternion.Euler(10, 20, 30)")[0]!;
        var expected = Rotation.Euler(10, 20, 30);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, q + " vs " + expected);
    }

    [Fact]
    public void CollectionsAreCopiedIntoTables()
    {
        using var lua = new LuaState();
        lua.DoString("function info(t) local n = 0 for _ in pairs(t) do n = n + 1 end return #t, n, t[1] end");
        Assert.Equal(new object?[] { 3.0, 3.0, 1.0 }, lua.Invoke("info", new[] { 1, 2, 3 }));
        Assert.Equal(new object?[] { 2.0, 2.0, "a" }, lua.Invoke("info", new List<string> { "a", "b" }));
        // String keys leave the array part empty, so # gives 0 and t[1] is nil, while pairs still
        // finds both entries.
        Assert.Equal(new object?[] { 0.0, 2.0, null }, lua.Invoke("info", new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }));
    }

    [Fact]
    public void Int64ValuesKeepEveryBit()
    {
        using var lua = new LuaState();
        lua.DoString("function big(x) return x + 1, tostring(x) end");
        // This is 2^53 + 1, the first whole number a double cannot hold, so a detour through
        // double would lose the last bit.
        var r = lua.Invoke("big", 9007199254740993L)!;
        Assert.Equal(9007199254740994L, r[0]);
        Assert.Equal("9007199254740993", r[1]);
        Assert.Equal(-1L, lua.DoString("return int64.new('-2') + 1")[0]);
        // The text comes from the and-expression, not from formatting an int64: equal values yield
        // '0x10', unequal ones would yield "false".
        Assert.Equal("0x10", lua.DoString("return tostring(int64.new('0x10') == int64.new(16) and '0x10')")[0]);
        Assert.Throws<LuaScriptException>(() => lua.DoString("return int64.new('12abc')"));
    }

    [Fact]
    public void BoundObjectsKeepOneUserdataWhileReferenced()
    {
        using var lua = MemberScriptTests.NewZooState();
        var dog = new Fixtures.Dog("same");
        lua.DoString("function same(a, b) return rawequal(a, b) end function keep(x) kept = x end");
        Assert.True(lua.Invoke<Fixtures.Dog, Fixtures.Dog, bool>("same", dog, dog));
        lua.Call("keep", dog);
        Assert.Same(dog, lua.GetGlobal("kept"));
        // Dropping the only Lua reference and collecting lets the userdata go; the same C# object
        // must then cross again and still arrive as one userdata for both arguments.
        lua.DoString("kept = nil collectgarbage() collectgarbage()");
        Assert.True(lua.Invoke<Fixtures.Dog, Fixtures.Dog, bool>("same", dog, dog));
    }
}

public class ObjectLifetimeTests
{
    [Fact]
    public void CollectedUserdataReleasesItsObject()
    {
        using var lua = MemberScriptTests.NewZooState();
        lua.DoString("function make(n) local t = {} for i = 1, n do t[i] = Zoo.Dog.New('d' .. i) end return #t end");
        // Counted after make is defined and before it runs, so the difference is only what make
        // creates. Its table is local, so all 500 dogs are unreachable once it returns.
        int before = lua.ObjectCount;
        Assert.Equal(500.0, lua.Invoke<int, double>("make", 500));
        lua.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(before, lua.ObjectCount);
    }

    [Fact]
    public void ClosingFromInsideAScriptIsRefusedAsALuaError()
    {
        using var lua = new LuaState();
        lua.SetGlobal("host", lua);
        // Close is reached while DoString is still running, and pcall turns the refusal into false
        // plus a message instead of an exception in C#.
        object?[] r = lua.DoString("return pcall(reflection.call, host, 'Close')");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed from inside a call", (string)r[1]!);
        Assert.True(lua.IsAlive);
    }
}
