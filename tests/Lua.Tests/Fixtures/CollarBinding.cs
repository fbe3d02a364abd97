/*
 * Exposes Dog.Collar to Lua as Zoo.Dog.Collar, with a constructor that takes a string and a Tag
 * that scripts can only read. Register hands function pointers to the registry; Lua enters through
 * New or get_Tag, which forward to a body method and turn any exception into LuaArgs.Fail.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

static unsafe class CollarBinding
{
    public static void Register(LuaTypeRegistry r) =>
        r.Class<Dog.Collar>("Zoo.Dog.Collar")
            .Constructor(&New)
            .Property("Tag", &get_Tag, null);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int New(IntPtr L)
    {
        try { return NewBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Collar.New", e); }
    }

    static int NewBody(IntPtr L)
    {
        // Null is refused along with a wrong type, so a Collar made from Lua has a tag.
        if (!LuaArgs.TryString(L, 1, out string? tag) || tag == null) return LuaArgs.ArgError(L, "Collar.New", 1, 1, "string");
        LuaArgs.PushObject(L, new Dog.Collar(tag));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Tag(IntPtr L)
    {
        try { return get_TagBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Collar.Tag", e); }
    }

    static int get_TagBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog.Collar self)) return LuaArgs.SelfError(L, "Collar.Tag", "Collar");
        LuaArgs.PushString(L, self.Tag);
        return 1;
    }
}
