/*
 * Exposes Creature to Lua as Zoo.Creature. Register gives the registry one function pointer per
 * callback; a callback receives the Lua state, reads its arguments by stack slot, pushes its
 * results and returns how many it pushed. Instance members first fetch self from the stack and
 * return SelfError when that fails. Except for get_Created, each callback is a guard around a body
 * method that does the work.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

static unsafe class CreatureBinding
{
    public static void Register(LuaTypeRegistry r) =>
        r.Class<Creature>("Zoo.Creature")
            .Constructor(&New)
            .Method("Speak", &Speak)
            .Property("Name", &get_Name, &set_Name)
            .Property("Legs", &get_Legs, &set_Legs)
            .StaticProperty("Created", &get_Created, null);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int New(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, since the native caller
        // cannot handle it and the process would end. The guard catches what the body throws and
        // returns the result of Fail instead.
        try { return NewBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.New", e); }
    }

    static int NewBody(IntPtr L)
    {
        LuaArgs.PushObject(L, new Creature());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Speak(IntPtr L)
    {
        try { return SpeakBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.Speak", e); }
    }

    static int SpeakBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Creature self)) return LuaArgs.SelfError(L, "Creature.Speak", "Creature");
        // Speak is virtual, so a self that is really a Dog answers "woof" here, not "...".
        LuaArgs.PushString(L, self.Speak());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Name(IntPtr L)
    {
        try { return get_NameBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.Name", e); }
    }

    static int get_NameBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Creature self)) return LuaArgs.SelfError(L, "Creature.Name", "Creature");
        LuaArgs.PushString(L, self.Name);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Name(IntPtr L)
    {
        try { return set_NameBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.Name", e); }
    }

    static int set_NameBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Creature self)) return LuaArgs.SelfError(L, "Creature.Name", "Creature");
        // In a setter slot 1 is the object, slot 2 the key and slot 3 the new value. The error
        // call takes the argument number to report and then the slot, hence 1 and 3.
        if (!LuaArgs.TryString(L, 3, out string? value)) return LuaArgs.ArgError(L, "Creature.Name", 1, 3, "string");
        self.Name = value!;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Legs(IntPtr L)
    {
        try { return get_LegsBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.Legs", e); }
    }

    static int get_LegsBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Creature self)) return LuaArgs.SelfError(L, "Creature.Legs", "Creature");
        LuaArgs.PushNumber(L, self.Legs);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Legs(IntPtr L)
    {
        try { return set_LegsBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Creature.Legs", e); }
    }

    static int set_LegsBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Creature self)) return LuaArgs.SelfError(L, "Creature.Legs", "Creature");
        // Conversion comes before the assignment, so a refused value leaves Legs as it was.
        if (!LuaArgs.TryInt(L, 3, out int value)) return LuaArgs.ArgError(L, "Creature.Legs", 1, 3, "number");
        self.Legs = value;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Created(IntPtr L)
    {
        // Created is static, so no self is read. The number counts Dogs too, because their
        // constructors run Creature's.
        LuaArgs.PushNumber(L, Creature.Created);
        return 1;
    }
}
