/*
 * Defines the objects that the Zoo bindings expose: a Creature base, a Dog with many kinds of
 * member, its nested Collar, and Keeper, which sets the Destroyed flag that the bindings' liveness
 * check reads.
 */
using System.Numerics;
using Engine.Mathematics;

namespace LuaTests.Fixtures;

// A small made-up domain whose members cover every kind the binding layer supports.

public enum Mood { Calm = 0, Happy = 1, Angry = 5 }

public class Creature
{
    /// <summary>
    /// Goes up once per Creature or Dog and is not reset here, so it carries over between tests in
    /// one process.
    /// </summary>
    public static int Created;

    public string Name { get; set; } = "";
    public int Legs;
    public bool Destroyed { get; set; }

    public Creature() => Created++;

    public virtual string Speak() => "...";
}

public class Dog : Creature
{
    public Dog() { Legs = 4; }
    /// <summary>
    /// Chaining to this() gives a named dog its four legs too, and still counts it once.
    /// </summary>
    public Dog(string name) : this() { Name = name; }

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Color Tint { get; set; } = Color.white;
    public long Id { get; set; }
    public Mood Mood { get; set; }
    public Dog? Friend { get; set; }
    public static Dog? Last { get; set; }

    readonly int[] _marks = new int[4];
    /// <summary>
    /// No range check beyond the array's own: an index outside 0 to 3 throws.
    /// </summary>
    public int this[int index] { get => _marks[index]; set => _marks[index] = value; }

    public override string Speak() => "woof";

    public string Greet() => "hi";
    public string Greet(string other) => "hi " + other;
    public string Greet(int times) => string.Concat(Enumerable.Repeat("hi", times));

    public int Sum(params int[] values) => values.Sum();
    public string Describe(string prefix, int count = 2) => prefix + ":" + Name + ":" + count;
    public byte[] Echo(byte[] data) => data.Reverse().ToArray();

    public event Action<string>? Barked;
    /// <summary>
    /// The event field is null without handlers, hence the fallback to 0.
    /// </summary>
    public int BarkListeners => Barked?.GetInvocationList().Length ?? 0;
    public void Bark(string what) => Barked?.Invoke(what);

    public void Fail() => throw new InvalidOperationException("boom");

    public static double Add(double a, double b) => a + b;

    public class Collar
    {
        public string Tag { get; set; } = "";
        public Collar(string tag) => Tag = tag;
    }
}

/// <summary>Stands in for the engine's destroy: marks a creature dead.</summary>
public static class Keeper
{
    public static void Destroy(Creature c) => c.Destroyed = true;
}
