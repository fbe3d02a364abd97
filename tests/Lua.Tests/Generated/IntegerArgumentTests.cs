/*
 * Checks, through the Gauge bindings, which Lua values each C# integer kind accepts and what the
 * error says about the others. Gauge's methods answer with the value they received as text, so a
 * changed value shows as a different string. One theory lists accepted values, many at the edge of
 * a range, the other refused ones with the end of their message, and a last test catches a refusal
 * inside Lua. Each script gets a fresh state from Run, but Gauge.Level is static and outlives it,
 * so the row that reads it assigns it first.
 */
using LuaHost;
using LuaHost.Binding;

namespace LuaTests.Generated;

/// <summary>
/// Integer parameters take a number only when it is whole and fits: nothing wraps, clamps or
/// truncates on the way in, and a refused number is a Lua error naming the argument.
/// </summary>
public class IntegerArgumentTests
{
    /// <summary>
    /// Puts the local G in front of the script and returns its first result, or null when the
    /// script returns nothing.
    /// </summary>
    static object? Run(string body)
    {
        // The rows that call int64.new need that library to be there with OpenNativeModules off.
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Bindings = new Action<LuaTypeRegistry>[] { GaugeBindings.Register } });
        return lua.DoString("local G = Gen.Gauge\n" + body).FirstOrDefault();
    }

    /// <summary>
    /// 2^53 + 2 is even, so a double holds it exactly, and 2^64 - 2^11 is the largest double below
    /// 2^64. An int64 of -1 passed to ULong is read as the same 64 bits, 2^64 - 1, while the plain
    /// number -1 is refused. Shade checks only the range of its underlying byte, so 200 passes
    /// without a named member. Either(2^40) does not fit int and falls to the double overload. The
    /// G.Level row is a statement of its own, so it gets no "return" in front.
    /// </summary>
    [Theory]
    [InlineData("G.SByte(-128)", "-128")]
    [InlineData("G.SByte(127)", "127")]
    [InlineData("G.Byte(0)", "0")]
    [InlineData("G.Byte(255)", "255")]
    [InlineData("G.Byte(-0.0)", "0")]
    [InlineData("G.Byte('7')", "7")]
    [InlineData("G.Short(-32768)", "-32768")]
    [InlineData("G.UShort(65535)", "65535")]
    [InlineData("G.Int(-2^31)", "-2147483648")]
    [InlineData("G.Int(2^31 - 1)", "2147483647")]
    [InlineData("G.UInt(2^32 - 1)", "4294967295")]
    [InlineData("G.Long(-2^63)", "-9223372036854775808")]
    [InlineData("G.Long(2^53 + 2)", "9007199254740994")]
    [InlineData("G.Long(int64.new('9223372036854775807'))", "9223372036854775807")]
    [InlineData("G.Long(int64.new('-9223372036854775808'))", "-9223372036854775808")]
    [InlineData("G.ULong(2^64 - 2^11)", "18446744073709549568")]
    [InlineData("G.ULong(int64.new('-1'))", "18446744073709551615")]
    [InlineData("G.Shade(200)", "200")]
    [InlineData("G.Shade('Light')", "2")]
    [InlineData("G.Wide(2^40)", "1099511627776")]
    [InlineData("G.Maybe(nil)", "nil")]
    [InlineData("G.Maybe(5)", "5")]
    [InlineData("G.Many(1, -2, 3)", "1,-2,3")]
    [InlineData("G.Sum({ 1, 2, 3 })", "6")]
    [InlineData("G.Either(3)", "int 3")]
    [InlineData("G.Either(1.5)", "double 1.5")]
    [InlineData("G.Either(2^40)", "double 1099511627776")]
    [InlineData("G.Either(0/0)", "double NaN")]
    [InlineData("G.Level = 9 return tostring(G.Level)", "9")]
    public void NumbersThatFitAreTakenExactly(string call, string expected) =>
        Assert.Equal(expected, Run(call.StartsWith("G.Level", StringComparison.Ordinal) ? call : "return " + call));

    /// <summary>
    /// Many rows sit one step outside a range, such as 128 for sbyte or 2^63 for long. A number
    /// that is fractional, infinite, NaN or too large gets the range and the value; a value of the
    /// wrong type gets only the type names. '300' reads as a number and so fails on range, while
    /// 'x' fails on type. Many counts its params values as separate arguments, hence argument 3,
    /// but a bad element inside Sum's table is reported against the whole table.
    /// </summary>
    [Theory]
    [InlineData("G.Byte(300)", "Gauge.Byte: argument 1 expects an integer from 0 to 255, got number 300")]
    [InlineData("G.Byte(-1)", "Gauge.Byte: argument 1 expects an integer from 0 to 255, got number -1")]
    [InlineData("G.Byte(1.5)", "Gauge.Byte: argument 1 expects an integer from 0 to 255, got number 1.5")]
    [InlineData("G.Byte('300')", "Gauge.Byte: argument 1 expects an integer from 0 to 255, got string '300'")]
    [InlineData("G.SByte(128)", "Gauge.SByte: argument 1 expects an integer from -128 to 127, got number 128")]
    [InlineData("G.Short(32768)", "Gauge.Short: argument 1 expects an integer from -32768 to 32767, got number 32768")]
    [InlineData("G.UShort(70000)", "Gauge.UShort: argument 1 expects an integer from 0 to 65535, got number 70000")]
    [InlineData("G.Int(2^40)", "Gauge.Int: argument 1 expects an integer from -2147483648 to 2147483647, got number 1099511627776")]
    [InlineData("G.Int(0/0)", "Gauge.Int: argument 1 expects an integer from -2147483648 to 2147483647, got number nan")]
    [InlineData("G.Int(1/0)", "Gauge.Int: argument 1 expects an integer from -2147483648 to 2147483647, got number inf")]
    [InlineData("G.Int(-2^31 - 1)", "Gauge.Int: argument 1 expects an integer from -2147483648 to 2147483647, got number -2147483649")]
    [InlineData("G.UInt(-1)", "Gauge.UInt: argument 1 expects an integer from 0 to 4294967295, got number -1")]
    [InlineData("G.UInt(2^32)", "Gauge.UInt: argument 1 expects an integer from 0 to 4294967295, got number 4294967296")]
    [InlineData("G.Long(2^63)", "Gauge.Long: argument 1 expects an integer from -9223372036854775808 to 9223372036854775807, got number 9.223372036854776E+18")]
    [InlineData("G.Long(2^70)", "Gauge.Long: argument 1 expects an integer from -9223372036854775808 to 9223372036854775807, got number 1.1805916207174113E+21")]
    [InlineData("G.Long(-1/0)", "Gauge.Long: argument 1 expects an integer from -9223372036854775808 to 9223372036854775807, got number -inf")]
    [InlineData("G.Long(0.5)", "Gauge.Long: argument 1 expects an integer from -9223372036854775808 to 9223372036854775807, got number 0.5")]
    [InlineData("G.ULong(2^64)", "Gauge.ULong: argument 1 expects an integer from 0 to 18446744073709551615, got number 1.8446744073709552E+19")]
    [InlineData("G.ULong(-1)", "Gauge.ULong: argument 1 expects an integer from 0 to 18446744073709551615, got number -1")]
    [InlineData("G.Shade(256)", "Gauge.Shade: argument 1 expects an integer from 0 to 255, got number 256")]
    [InlineData("G.Shade(1.5)", "Gauge.Shade: argument 1 expects an integer from 0 to 255, got number 1.5")]
    [InlineData("G.Maybe(2^31)", "Gauge.Maybe: argument 1 expects an integer from -2147483648 to 2147483647, got number 2147483648")]
    [InlineData("G.Many(1, 2, 40000)", "Gauge.Many: argument 3 expects an integer from -32768 to 32767, got number 40000")]
    [InlineData("G.Level = 256", "Gauge.Level: argument 1 expects an integer from 0 to 255, got number 256")]
    [InlineData("G.Sum({ 1, 2.5 })", "Gauge.Sum: argument 1 expects table, got table")]
    // Wrong types keep their message; the small kinds take no int64, floating ones neither (as before).
    [InlineData("G.Byte('x')", "Gauge.Byte: argument 1 expects number, got string")]
    [InlineData("G.Int(int64.new(5))", "Gauge.Int: argument 1 expects number, got int64")]
    [InlineData("G.Long('5')", "Gauge.Long: argument 1 expects int64, got string")]
    [InlineData("G.Shade('Grey')", "Gauge.Shade: argument 1 expects Shade, got string")]
    [InlineData("G.Double(int64.new(5))", "Gauge.Double: argument 1 expects number, got int64")]
    [InlineData("G.Float(int64.new(5))", "Gauge.Float: argument 1 expects number, got int64")]
    public void NumbersThatDoNotFitAreLuaErrorsNamingTheArgument(string call, string message)
    {
        // The calls run without "return", since the error is raised before there is a result to
        // look at.
        var e = Assert.Throws<LuaScriptException>(() => Run(call));
        // Text may come before the message, but its end is fixed, so the printed value must match
        // to the last character.
        Assert.EndsWith(message, e.LuaMessage);
    }

    [Fact]
    public void ARefusedCallCanBeCaughtAndTheMemberNeverRuns()
    {
        // G.Byte is static and takes no receiver, so pcall can be given the bare function. The
        // true flag makes find search for plain text, and the final G.Byte(1) shows that the state
        // still works after the refusal.
        Assert.Equal(true, Run("""
            local ok, err = pcall(G.Byte, 256)
            return not ok and err:find('argument 1', 1, true) ~= nil and G.Byte(1) == '1'
            """));
    }
}
