using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

// Hand-written bindings in the shape generated ones take (see src/Lua/Interop/README.md):
// one static class per type, one callback per member name, and a Register method. Each callback
// is a guard (try/catch) around a body method: the JIT does not inline P/Invokes inside try
// blocks, so the reads and pushes live outside it.

public static class ZooBindings
{
    public static void Register(LuaTypeRegistry r)
    {
        LuaObjectLiveness.IsDestroyed = static o => o is Creature { Destroyed: true };
        MoodBinding.Register(r);
        DogBinding.Register(r);          // registered before its base: the chain is linked when the base arrives
        CreatureBinding.Register(r);
        CollarBinding.Register(r);
        KeeperBinding.Register(r);
    }
}
