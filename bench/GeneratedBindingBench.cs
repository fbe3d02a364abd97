using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost;
using LuaHost.Binding;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace Bench;

/// <summary>
/// Generated bindings against the hand-written ones and a raw lua_CFunction, on one state:
/// Lua calls a bound static (number, number) -> number 10 million times, and reads and writes
/// a Vector3 property. Ratios above 1 mean the generated binding is faster than the baseline.
/// </summary>
public static unsafe class GeneratedBindingBench
{
    const int Calls = 10_000_000;
    const int PropertyOps = 2_000_000;

    public static void Run()
    {
        Console.WriteLine("luagen: generated bindings vs hand-written and raw callbacks (ratios > 1 mean generated is faster)");
        using var lua = new LuaState(new LuaStateOptions
        {
            OpenNativeModules = false,
            Bindings = new Action<LuaTypeRegistry>[] { BenchBindings.Register, GeneratedBenchBindings.Register },
        });
        IntPtr L = lua.Handle;
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        lua_setglobal(L, "rawAdd");
        lua.DoString(@"
            function loop(f, n) local s = 0 for i = 1, n do s = s + f(i, 2) end return s end
            function props(o, n) for i = 1, n do local p = o.Position p.x = i o.Position = p end end");

        Action rawLoop = Loop(lua, "rawAdd"), handLoop = Loop(lua, "BenchTarget.Add"), genLoop = Loop(lua, "Gen.BenchTarget.Add");
        // The same call with int parameters, whose readers check that each number is whole and fits.
        Action intLoop = Loop(lua, "Gen.BenchTarget.AddInt");
        var handTarget = new BenchTarget { Position = new Vector3(1, 2, 3) };
        var genTarget = new GenBenchTarget { Position = new Vector3(1, 2, 3) };
        Action handProps = () => lua.Call("props", handTarget, PropertyOps), genProps = () => lua.Call("props", genTarget, PropertyOps);

        // Rounds interleave the variants so a busy machine slows them alike; the best round counts.
        double raw = double.MaxValue, hand = double.MaxValue, gen = double.MaxValue, genInt = double.MaxValue, handP = double.MaxValue, genP = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            raw = Math.Min(raw, BenchClock.NanosecondsPerOp(rawLoop, Calls));
            hand = Math.Min(hand, BenchClock.NanosecondsPerOp(handLoop, Calls));
            gen = Math.Min(gen, BenchClock.NanosecondsPerOp(genLoop, Calls));
            genInt = Math.Min(genInt, BenchClock.NanosecondsPerOp(intLoop, Calls));
            handP = Math.Min(handP, BenchClock.NanosecondsPerOp(handProps, PropertyOps));
            genP = Math.Min(genP, BenchClock.NanosecondsPerOp(genProps, PropertyOps));
        }
        Console.WriteLine($"  static call       raw {raw,6:F1} ns   hand-written {hand,6:F1} ns   generated {gen,6:F1} ns");
        Console.WriteLine($"                    generated/raw speed {raw / gen:F2}   generated/hand-written speed {hand / gen:F2}");
        Console.WriteLine($"  int arguments     generated {genInt,6:F1} ns   int/double arguments speed {gen / genInt:F2}");
        Console.WriteLine($"  Vector3 get+set   hand-written {handP,6:F1} ns   generated {genP,6:F1} ns   generated/hand-written speed {handP / genP:F2}");
    }

    static Action Loop(LuaState lua, string function)
    {
        var f = (LuaFunction)lua.GetGlobal(function)!;
        return () => lua.Invoke<LuaFunction, int, double>("loop", f, Calls);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }
}

/// <summary>The same members as <see cref="BenchTarget"/>, bound by the generator (a type has one binding per state).</summary>
public class GenBenchTarget
{
    public Vector3 Position { get; set; }
    public static double Add(double a, double b) => a + b;
    public static int AddInt(int a, int b) => a + b;
}

[LuaBindList(AutoRegister = false)]
[LuaBind(typeof(GenBenchTarget), LuaName = "Gen.BenchTarget")]
static partial class GeneratedBenchBindings
{
}
