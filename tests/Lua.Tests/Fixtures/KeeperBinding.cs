/*
 * Exposes the static class Keeper to Lua as Zoo.Keeper, with a Destroy function that marks a
 * Creature as destroyed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

static unsafe class KeeperBinding
{
    /// <summary>
    /// Passes typeof because C# does not allow a static class as a type argument.
    /// </summary>
    public static void Register(LuaTypeRegistry r) =>
        r.Class(typeof(Keeper), "Zoo.Keeper").Method("Destroy", &Destroy);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Destroy(IntPtr L)
    {
        try { return DestroyBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Keeper.Destroy", e); }
    }

    static int DestroyBody(IntPtr L)
    {
        // No self, so the creature is in slot 1; null is refused because Keeper.Destroy
        // dereferences it.
        if (!LuaArgs.TryObject(L, 1, out Creature? c) || c == null) return LuaArgs.ArgError(L, "Keeper.Destroy", 1, 1, "Creature");
        Keeper.Destroy(c);
        return 0;
    }
}
