using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost;
using LuaHost.Binding;
using LuaHost.Native;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace Bench;

/// <summary>
/// The binding layer against its limits and against NLua, in one run:
///   1. Lua calling a bound static (number, number) -> number: bound vs a raw lua_CFunction on
///      the same state vs NLua.
///   2. Lua reading and writing a bound Vector3 property: bound vs NLua (and a Lua table field as the floor).
///   3. C# calling a global Lua function (two numbers in, one out): LuaState.Invoke and
///      LuaFunction.Invoke vs a raw lua_getfield + lua_pcall loop.
/// </summary>
public static unsafe class LuaBench
{
    const int Calls = 10_000_000;
    const int NLuaCalls = 1_000_000;
    const int PropertyOps = 2_000_000;
    const int HostCalls = 5_000_000;

    public static void Run()
    {
        Console.WriteLine("lua: bound calls, properties and host calls (ratios > 1 mean ours is faster)");
        BoundStaticCall();
        BoundProperty();
        HostToLua();
    }

    // ---- 1. Lua -> C# static call ------------------------------------------------------

    static void BoundStaticCall()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Bindings = new Action<LuaTypeRegistry>[] { BenchBindings.Register } });
        IntPtr L = lua.Handle;
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        lua_setglobal(L, "rawAdd");
        // The same raw body reached through the shim's dispatcher: the price of the error path alone.
        LuaShim.lh_pushfunction(L, &RawAdd);
        lua_setglobal(L, "shimAdd");
        lua.DoString(@"
            function loop(f, n) local s = 0 for i = 1, n do s = s + f(i, 2) end return s end
            function loopMethod(n) local s = 0 for i = 1, n do s = s + BenchTarget.Add(i, 2) end return s end");

        var rawFn = (LuaFunction)lua.GetGlobal("rawAdd")!;
        var shimFn = (LuaFunction)lua.GetGlobal("shimAdd")!;
        var boundFn = (LuaFunction)lua.GetGlobal("BenchTarget.Add")!;
        double raw = double.MaxValue, shim = double.MaxValue, bound = double.MaxValue, method = double.MaxValue;
        // Alternate the three so that neither gets the quieter moments of a shared machine.
        for (int round = 0; round < 3; round++)
        {
            raw = Math.Min(raw, Time(() => lua.Invoke<LuaFunction, int, double>("loop", rawFn, Calls), Calls));
            shim = Math.Min(shim, Time(() => lua.Invoke<LuaFunction, int, double>("loop", shimFn, Calls), Calls));
            bound = Math.Min(bound, Time(() => lua.Invoke<LuaFunction, int, double>("loop", boundFn, Calls), Calls));
            method = Math.Min(method, Time(() => lua.Invoke<int, double>("loopMethod", Calls), Calls));
        }
        double nlua = NLuaStaticCall();

        Console.WriteLine($"  static call   raw lua_CFunction {raw,7:F1} ns   raw body via shim {shim,7:F1} ns   bound {bound,7:F1} ns   bound via class table {method,7:F1} ns   NLua {nlua,8:F1} ns");
        Console.WriteLine($"                shim/raw speed {raw / shim:F2}   bound/raw speed {raw / bound:F2}   bound vs NLua {nlua / bound:F1}x faster");
    }

    // Baselines are compiled fully optimised up front: they run too few times to be tiered up fairly.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    static double NLuaStaticCall()
    {
        using var nlua = NewNLua();
        nlua.RegisterFunction("nlAdd", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        nlua.DoString("function loop(n) local s = 0 for i = 1, n do s = s + nlAdd(i, 2) end return s end");
        var loop = nlua.GetFunction("loop");
        return Time(() => loop.Call(NLuaCalls), NLuaCalls);
    }

    // ---- 2. Lua reading and writing a Vector3 property -----------------------------------

    static void BoundProperty()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Bindings = new Action<LuaTypeRegistry>[] { BenchBindings.Register } });
        var target = new BenchTarget { Position = new Vector3(1, 2, 3) };
        lua.SetGlobal("target", target);
        lua.DoString(@"
            function props(o, n) for i = 1, n do local p = o.Position p.x = i o.Position = p end end
            local plain = { Position = { x = 1, y = 2, z = 3 } }
            function plainProps(n) local o = plain for i = 1, n do local p = o.Position p.x = i o.Position = { x = p.x, y = p.y, z = p.z } end end");
        double bound = Time(() => lua.Call("props", target, PropertyOps), PropertyOps);
        double plain = Time(() => lua.Call("plainProps", PropertyOps), PropertyOps);

        using var nlua = NewNLua();
        nlua["target"] = target;
        nlua.DoString("function props(o, n) for i = 1, n do local p = o.Position o.Position = p end end");
        var nprops = nlua.GetFunction("props");
        int nOps = PropertyOps / 10;
        double nl = Time(() => nprops.Call(target, nOps), nOps);

        Console.WriteLine($"  Vector3 get+set   bound {bound,7:F1} ns   pure Lua table {plain,7:F1} ns   NLua {nl,8:F1} ns");
        Console.WriteLine($"                    bound vs NLua {nl / bound:F1}x faster   bound/pure-Lua speed {plain / bound:F2}");
    }

    // ---- 3. C# -> Lua global function --------------------------------------------------

    static void HostToLua()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString("function add(a, b) return a + b end");
        IntPtr L = lua.Handle;
        byte* name = (byte*)Marshal.StringToHGlobalAnsi("add");

        double raw = Time(() => RawHostLoop(L, name), HostCalls);

        double byName = Time(() =>
        {
            double s = 0;
            for (int i = 0; i < HostCalls; i++) s += lua.Invoke<double, double, double>("add", i, 2);
            return s;
        }, HostCalls);

        var fn = (LuaFunction)lua.GetGlobal("add")!;
        double byRef = Time(() =>
        {
            double s = 0;
            for (int i = 0; i < HostCalls; i++) s += fn.Invoke<double, double, double>(i, 2);
            return s;
        }, HostCalls);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100_000; i++) lua.Invoke<double, double, double>("add", i, 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"  host -> Lua   raw pcall loop {raw,7:F1} ns   Invoke(name) {byName,7:F1} ns   LuaFunction.Invoke {byRef,7:F1} ns");
        Console.WriteLine($"                by name/raw speed {raw / byName:F2}   by reference/raw speed {raw / byRef:F2}   allocated {allocated / 100_000.0:F1} bytes per call");
    }

    [DllImport("libc")] static extern IntPtr dlopen(string file, int mode);

    /// <summary>
    /// NLua's Lua 5.4 exports the same lua_* names as LuaJIT, which this process opened with
    /// global symbols; without deep binding, liblua54's own internal calls would land in LuaJIT.
    /// Opening it first with RTLD_DEEPBIND makes it prefer its own symbols; NLua then gets that handle.
    /// </summary>
    static NLua.Lua NewNLua()
    {
        const int RTLD_NOW = 2, RTLD_DEEPBIND = 8;
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        if (dlopen(path, RTLD_NOW | RTLD_DEEPBIND) == IntPtr.Zero) throw new InvalidOperationException("cannot open " + path);
        return new NLua.Lua();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double RawHostLoop(IntPtr L, byte* name)
    {
        double s = 0;
        for (int i = 0; i < HostCalls; i++)
        {
            lua_getfield(L, LUA_GLOBALSINDEX, name);
            lua_pushnumber(L, i);
            lua_pushnumber(L, 2);
            if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException();
            s += lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
        return s;
    }

    /// <summary>Nanoseconds per operation of the best of three runs, after a warm-up run.</summary>
    static double Time(Action body, int ops)
    {
        body();
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++) best = Math.Min(best, BenchClock.NanosecondsPerOp(body, ops));
        return best;
    }

    static double Time(Func<object?> body, int ops) => Time(() => { body(); }, ops);
}

public class BenchTarget
{
    public Vector3 Position { get; set; }
    public static double Add(double a, double b) => a + b;
}

/// <summary>The bindings a generator would emit for BenchTarget.</summary>
static unsafe class BenchBindings
{
    public static void Register(LuaTypeRegistry r) =>
        r.Class<BenchTarget>("BenchTarget")
            .Method("Add", &Add)
            .Property("Position", &get_Position, &set_Position);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Add(IntPtr L)
    {
        try { return AddBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "BenchTarget.Add", e); }
    }

    static int AddBody(IntPtr L)
    {
        if (!LuaArgs.TryDouble(L, 1, out double a)) return LuaArgs.ArgError(L, "BenchTarget.Add", 1, 1, "number");
        if (!LuaArgs.TryDouble(L, 2, out double b)) return LuaArgs.ArgError(L, "BenchTarget.Add", 2, 2, "number");
        LuaArgs.PushNumber(L, BenchTarget.Add(a, b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Position(IntPtr L)
    {
        try { return get_PositionBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "BenchTarget.Position", e); }
    }

    static int get_PositionBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out BenchTarget self)) return LuaArgs.SelfError(L, "BenchTarget.Position", "BenchTarget");
        LuaArgs.PushVector3(L, self.Position);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Position(IntPtr L)
    {
        try { return set_PositionBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "BenchTarget.Position", e); }
    }

    static int set_PositionBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out BenchTarget self)) return LuaArgs.SelfError(L, "BenchTarget.Position", "BenchTarget");
        if (!LuaArgs.TryVector3(L, 3, out Vector3 v)) return LuaArgs.ArgError(L, "BenchTarget.Position", 1, 3, "Vector3");
        self.Position = v;
        return 0;
    }
}
