/*
 * Registers Mood as Zoo.Mood; names and numbers are written by hand and must match the C# enum.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

static class MoodBinding
{
    public static void Register(LuaTypeRegistry r) =>
        r.Enum<Mood>("Zoo.Mood").Value("Calm", 0).Value("Happy", 1).Value("Angry", 5);
}
