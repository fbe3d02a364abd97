using System.Numerics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Generated;

// Types whose members cover what the Zoo script does not: overloads by number kind, delegates
// with results, collections, nullable values, structs by reference, operators, constants,
// members of an unbound base, and members the generator must skip without breaking the build.

public delegate int Scorer(string name, int points);

public class Machine
{
    public const int MaxParts = 12;
    public readonly string Serial = "M-1";
    public static readonly double Ratio = 1.5;
    public int Hidden { get; set; }
    public string Label { get; set; } = "";
}

// Not bound: its members appear on Gadget, whose nearest bound base is Machine.
public class Device : Machine
{
    public string Kind(int x) => "int";
    public string Kind(double x) => "double";
    public string Kind(string x) => "string";
    public string Kind(Gadget g) => "gadget";
    public string Kind(object? o) => "object";
}

public enum Level : byte { Low = 1, High = 200 }

public struct Dial
{
    public int Value;
    public void Bump() => Value++;
    public Dial(int value) => Value = value;
}

public class Gadget : Device
{
    public static event Action<int>? Ticked;
    public static void Tick(int n) => Ticked?.Invoke(n);

    public int Apply(Func<int, int> f, int x) => f(x);
    public int Score(Scorer s) => s("ann", 3);
    public double Mean(List<double> xs) => xs.Count == 0 ? 0 : xs.Average();
    public int[] Doubled(int[] xs) => xs.Select(x => x * 2).ToArray();
    public Dictionary<string, int> Counts(Dictionary<string, int> d) => d.ToDictionary(p => p.Key, p => p.Value + 1);
    public IEnumerable<string> Names() => new[] { "a", "b" };
    public int? Maybe(int? x) => x * 10;
    public string Pick(Level level = Level.High, string? note = null) => level + ":" + (note ?? "none");
    public char First(string s) => s[0];
    public ulong Big(ulong x) => x + 1;
    public bool TryHalve(int x, out int half) { half = x / 2; return x % 2 == 0; }
    public object? Echo(object? o) => o;
    public int Sum(LuaTable t) => t.Length;
    public int CallTwice(LuaFunction f) { f.Call(); f.Call(); return 2; }
    public Dial MakeDial(int v) => new(v);
    public int Read(Dial d) => d.Value;
    public Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public int Weight { get; set; }
    public static Gadget operator +(Gadget a, Gadget b) => new() { Weight = a.Weight + b.Weight };
    public static Gadget operator +(Gadget a, int w) => new() { Weight = a.Weight + w };
    public static bool operator <(Gadget a, Gadget b) => a.Weight < b.Weight;
    public static bool operator >(Gadget a, Gadget b) => a.Weight > b.Weight;
    public static Gadget operator -(Gadget a) => new() { Weight = -a.Weight };

    readonly Dictionary<string, int> _slots = new();
    public int this[string key] { get => _slots.TryGetValue(key, out int v) ? v : -1; set => _slots[key] = value; }

    [LuaHide] public string Secret() => "hidden";

    public int[,] Transposed(int[,] g)
    {
        var t = new int[g.GetLength(1), g.GetLength(0)];
        for (int r = 0; r < g.GetLength(0); r++)
            for (int c = 0; c < g.GetLength(1); c++) t[c, r] = g[r, c];
        return t;
    }

    // The generator refuses each of these (LUAGEN001, a build error elsewhere); here the refusal is
    // what is tested, so it is silenced for these lines only and the rest of the type is still bound.
#pragma warning disable LUAGEN001
    public T Generic<T>(T x) => x;
    public unsafe int Pointer(int* p) => *p;
    public void ByRef(ref int x) => x++;
    public int SpanLength(ReadOnlySpan<byte> s) => s.Length;
    public ref int RefReturn() => ref _ref;
#pragma warning restore LUAGEN001
    int _ref;
}

// A component of this project: its nearest bound base, Behaviour, comes from the engine's list.
public class Spinner : Engine.Core.Behaviour
{
    public float speed = 90;
}

[LuaBindList(AutoRegister = false)]
[LuaBind(typeof(Machine), LuaName = "Gen.Machine", Exclude = new[] { "Hidden" })]
[LuaBind(typeof(Gadget), LuaName = "Gen.Gadget")]
[LuaBind(typeof(Dial), LuaName = "Gen.Dial")]
[LuaBind(typeof(Level), LuaName = "Gen.Level")]
[LuaBind(typeof(Spinner), LuaName = "Gen.Spinner")]
internal static partial class GadgetBindings
{
}
