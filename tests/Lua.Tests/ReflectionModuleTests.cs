/*
 * Exercises the Lua reflection table, which finds .NET types by name and calls, constructs, reads
 * and writes their members. Counter and Small below are the targets, reached from Lua as
 * 'LuaTests.ReflectionModuleTests+Counter', where + marks a nested type. The theories cover
 * successful calls, which numbers an integer parameter accepts, and the error text that bad calls
 * produce. Renaming a target member breaks the snippets only at run time, because they hold the
 * names as strings.
 */
using LuaHost;

namespace LuaTests;

public class ReflectionModuleTests
{
    public class Counter
    {
        public int Value { get; set; }
        public string Label = "c";
        /// <summary>
        /// Static, so it outlives any one Lua state; the test that uses it sets it before reading.
        /// </summary>
        public static int Total;
        public Counter() { }
        public Counter(int start) => Value = start;
        public int Add(int n) => Value += n;
        public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
        /// <summary>
        /// The default lets a call leave out factor: Scale(2) gives 6, and Scale(2, 5) gives 10.
        /// </summary>
        public static int Scale(int x, int factor = 3) => x * factor;
        /// <summary>
        /// Returns text so the exact value reaches the assertion; as a Lua number, a large long
        /// could be rounded.
        /// </summary>
        public static string Wide(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string Unsigned(ulong v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static int Shade(Small s) => (int)s;
    }

    /// <summary>
    /// The byte base sets the accepted range. 200 passes although no member has that value, while
    /// 256 doesn't fit and is refused.
    /// </summary>
    public enum Small : byte { One = 1 }

    [Theory]
    [InlineData("return reflection.callStatic(reflection.findType('System.Math'), 'Max', 1, 2)", 2.0)]
    [InlineData("return reflection.callStatic('System.Math', 'Max', 1.5, 1.25)", 1.5)]
    [InlineData("return reflection.callStatic('System.Math', 'Abs', -4)", 4.0)]
    [InlineData("return reflection.callStatic('LuaTests.ReflectionModuleTests+Counter', 'Scale', 2)", 6.0)]
    [InlineData("return reflection.callStatic('LuaTests.ReflectionModuleTests+Counter', 'Scale', 2, 5)", 10.0)]
    [InlineData("local c = reflection.new('LuaTests.ReflectionModuleTests+Counter', 5) reflection.call(c, 'Add', 2) return reflection.get(c, 'Value')", 7.0)]
    [InlineData("reflection.setStatic('LuaTests.ReflectionModuleTests+Counter', 'Total', 9) return reflection.getStatic('LuaTests.ReflectionModuleTests+Counter', 'Total')", 9.0)]
    public void CallsAndAccessesByName(string code, double expected)
    {
        using var lua = new LuaState();
        // Lua numbers arrive as doubles, so integer results such as Max(1, 2) are compared with
        // 2.0.
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void ParamsAndFieldsWork()
    {
        using var lua = new LuaState();
        Assert.Equal("a-b-c", lua.DoString("return reflection.callStatic('LuaTests.ReflectionModuleTests+Counter', 'Join', '-', 'a', 'b', 'c')")[0]);
        Assert.Equal("z", lua.DoString("local c = reflection.new('LuaTests.ReflectionModuleTests+Counter') reflection.set(c, 'Label', 'z') return reflection.get(c, 'Label')")[0]);
    }

    // Integer parameters reached by reflection take what generated bindings take: whole numbers
    // that fit, and int64 values exactly.
    [Theory]
    [InlineData("Wide', 2^53 + 2", "9007199254740994")]
    [InlineData("Wide', int64.new('9223372036854775807')", "9223372036854775807")]
    [InlineData("Wide', 2^63", "no overload takes (number)")]
    [InlineData("Wide', 0/0", "no overload takes (number)")]
    [InlineData("Wide', 1.5", "no overload takes (number)")]
    [InlineData("Unsigned', 2^64 - 2^11", "18446744073709549568")]
    [InlineData("Unsigned', -1", "no overload takes (number)")]
    [InlineData("Shade', 200", "200")]
    [InlineData("Shade', 256", "no overload takes (number)")]
    public void IntegerParametersTakeOnlyNumbersThatFit(string call, string expected)
    {
        using var lua = new LuaState();
        // The call fragment starts inside a Lua string: the opening quote comes from here and the
        // closing one from the row. At the limits, 2^63 is one more than the largest long and is
        // refused, while 2^64 - 2^11 is the largest double below 2^64 and fits a ulong.
        object? r = lua.DoString("local ok, r = pcall(reflection.callStatic, 'LuaTests.ReflectionModuleTests+Counter', '" + call + ") return tostring(r)")[0];
        // pcall puts either the result or the error message in r. Only the end is compared,
        // because the message has more text in front of the part given in the row.
        Assert.EndsWith(expected, (string)r!);
    }

    [Theory]
    [InlineData("return reflection.findType('No.Such.Type')", null)]
    [InlineData("return select(2, pcall(reflection.callStatic, 'System.Math', 'Max', 'a', {}))", "System.Math.Max: no overload takes (string, table)")]
    [InlineData("return select(2, pcall(reflection.callStatic, 'No.Type', 'X'))", "argument 1 expects a type or a type name")]
    [InlineData("return select(2, pcall(reflection.getStatic, 'System.Math', 'Nope'))", "has no property or field Nope")]
    [InlineData("return select(2, pcall(reflection.callStatic, 'System.Int32', 'Parse', 'x'))", "reflection.callStatic:")]
    public void BadCallsGiveLuaErrors(string code, string? expected)
    {
        using var lua = new LuaState();
        object? r = lua.DoString(code)[0];
        // Null stands for a nil result: findType answers nil for an unknown name, whereas
        // callStatic with an unknown type name raises an error.
        if (expected == null) Assert.Null(r);
        else Assert.Contains(expected, (string)r!);
    }
}
