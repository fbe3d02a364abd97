using System.Globalization;
using LuaHost.Binding;

namespace LuaTests.Generated;

// One member per integer kind a bound parameter can have, each answering with the value it got
// as text, so that 64-bit values come back exact and a wrapped or clamped value shows at once.

public enum Shade : byte { Dark = 1, Light = 2 }

public enum Wide : long { Far = 1L << 40 }

public class Gauge
{
    static string T(IFormattable v) => v.ToString(null, CultureInfo.InvariantCulture);

    public static string SByte(sbyte v) => T(v);
    public static string Byte(byte v) => T(v);
    public static string Short(short v) => T(v);
    public static string UShort(ushort v) => T(v);
    public static string Int(int v) => T(v);
    public static string UInt(uint v) => T(v);
    public static string Long(long v) => T(v);
    public static string ULong(ulong v) => T(v);
    public static string Shade(Shade v) => T((byte)v);
    public static string Wide(Wide v) => T((long)v);
    public static string Maybe(int? v) => v is { } x ? T(x) : "nil";
    public static string Many(params short[] v) => string.Join(",", v);
    public static string Sum(int[] v) => T(v.Sum());
    public static string Double(double v) => T(v);
    public static string Float(float v) => T(v);

    public static string Either(int v) => "int " + T(v);
    public static string Either(double v) => "double " + T(v);

    public static byte Level { get; set; }
}

[LuaBindList(AutoRegister = false)]
[LuaBind(typeof(Gauge), LuaName = "Gen.Gauge")]
[LuaBind(typeof(Shade), LuaName = "Gen.Shade")]
[LuaBind(typeof(Wide), LuaName = "Gen.Wide")]
internal static partial class GaugeBindings
{
}
