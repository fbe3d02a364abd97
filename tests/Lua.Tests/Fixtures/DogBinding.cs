/*
 * Exposes Dog to Lua as Zoo.Dog, covering overloads, variable and optional arguments, an indexer,
 * an event, and static and instance properties. Register ties each Lua name to a guard callback;
 * the guard calls its body method, which checks self and the arguments, calls the Dog member,
 * pushes the result and returns the number of values pushed. A failed check returns through
 * SelfError, ArgError or CountError before the Dog is touched, and an exception from the Dog goes
 * through Fail. The bodies keep no state of their own; what lasts lives in the Dog or in its
 * static Last.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using LuaHost.Binding;
using LuaHost.References;

namespace LuaTests.Fixtures;

static unsafe class DogBinding
{
    /// <summary>
    /// Name and Legs are not registered here; baseType names Creature as the class that supplies
    /// them. Each name gets one callback, so overloads such as Greet are told apart inside it.
    /// BarkListeners has a null setter because it is computed.
    /// </summary>
    public static void Register(LuaTypeRegistry r) =>
        r.Class<Dog>("Zoo.Dog", baseType: typeof(Creature))
            .Constructor(&New)
            .Method("Speak", &Speak)
            .Method("Greet", &Greet)
            .Method("Sum", &Sum)
            .Method("Describe", &Describe)
            .Method("Echo", &Echo)
            .Method("Bark", &Bark)
            .Method("Fail", &Fail)
            .Method("Add", &Add)
            .Property("Position", &get_Position, &set_Position)
            .Property("Rotation", &get_Rotation, &set_Rotation)
            .Property("Tint", &get_Tint, &set_Tint)
            .Property("Id", &get_Id, &set_Id)
            .Property("Mood", &get_Mood, &set_Mood)
            .Property("Friend", &get_Friend, &set_Friend)
            .Property("BarkListeners", &get_BarkListeners, null)
            .StaticProperty("Last", &get_Last, &set_Last)
            .Indexer(&get_Item, &set_Item)
            .Event("Barked", &add_Barked, &remove_Barked);

    /// <summary>
    /// Type name handed to SelfError by the instance members, so their messages agree.
    /// </summary>
    const string T = "Dog";

    // new Dog() / new Dog(string)
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int New(IntPtr L)
    {
        try { return NewBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.New", e); }
    }

    static int NewBody(IntPtr L)
    {
        // Nothing is subtracted for self: in a constructor slot 1 already holds the first
        // argument, so a call with just a name gives n = 1.
        int n = LuaArgs.Count(L);
        if (n == 0) { LuaArgs.PushObject(L, new Dog()); return 1; }
        if (n == 1)
        {
            // A lone argument that is not a string is an error; it does not fall back to the
            // constructor without parameters.
            if (!LuaArgs.TryString(L, 1, out string? name)) return LuaArgs.ArgError(L, "Dog.New", 1, 1, "string");
            LuaArgs.PushObject(L, new Dog(name!));
            return 1;
        }
        return LuaArgs.CountError(L, "Dog.New", n, "0 or 1");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Speak(IntPtr L)
    {
        try { return SpeakBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Speak", e); }
    }

    static int SpeakBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Speak", T);
        // Dog registers its own Speak, and its override returns "woof".
        LuaArgs.PushString(L, self.Speak());
        return 1;
    }

    // Overloads: by count first, then by the Lua type of the argument.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Greet(IntPtr L)
    {
        try { return GreetBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Greet", e); }
    }

    static int GreetBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Greet", T);
        // The count includes self, so d:Greet("Rex") has a count of 2, n = 1, and its argument in
        // slot 2.
        int n = LuaArgs.Count(L) - 1;
        if (n == 0) { LuaArgs.PushString(L, self.Greet()); return 1; }
        if (n == 1)
        {
            // The int overload is tried first. Both tests must pass, so a number that TryInt turns
            // down goes on to the string test and then to the error. Greet(3) pushes "hihihi"; a
            // negative count makes Enumerable.Repeat throw, which the guard hands to Fail.
            if (LuaArgs.IsNumber(L, 2) && LuaArgs.TryInt(L, 2, out int times)) { LuaArgs.PushString(L, self.Greet(times)); return 1; }
            // The string overload: "Rex" gives "hi Rex".
            if (LuaArgs.IsString(L, 2) && LuaArgs.TryString(L, 2, out string? other)) { LuaArgs.PushString(L, self.Greet(other!)); return 1; }
            return LuaArgs.ArgError(L, "Dog.Greet", 1, 2, "number or string");
        }
        // n leaves out self, so the reported count is the number of arguments the script wrote
        // after the colon.
        return LuaArgs.CountError(L, "Dog.Greet", n, "0 or 1");
    }

    // params int[]
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Sum(IntPtr L)
    {
        try { return SumBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Sum", e); }
    }

    static int SumBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Sum", T);
        // A call with no arguments gives n = 0 and an empty array, whose sum is 0.
        int n = LuaArgs.Count(L) - 1;
        var values = new int[n];
        // Argument i + 1 sits in slot i + 2 because self takes slot 1. For d:Sum(1, 2, {}) the
        // loop stops at i = 2 and reports argument 3 from slot 4; Dog.Sum is then not called at
        // all.
        for (int i = 0; i < n; i++)
            if (!LuaArgs.TryInt(L, i + 2, out values[i])) return LuaArgs.ArgError(L, "Dog.Sum", i + 1, i + 2, "number");
        // LINQ's Sum over int is checked, so a total beyond the int range throws OverflowException
        // and reaches Lua through Fail instead of wrapping.
        LuaArgs.PushNumber(L, self.Sum(values));
        return 1;
    }

    // optional int count = 2
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Describe(IntPtr L)
    {
        try { return DescribeBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Describe", e); }
    }

    static int DescribeBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Describe", T);
        int n = LuaArgs.Count(L) - 1;
        // The count is checked before any slot is read, so surplus arguments are refused, not
        // ignored.
        if (n < 1 || n > 2) return LuaArgs.CountError(L, "Dog.Describe", n, "1 or 2");
        if (!LuaArgs.TryString(L, 2, out string? prefix)) return LuaArgs.ArgError(L, "Dog.Describe", 1, 2, "string");
        // Repeats the default of Dog.Describe, since the call below passes count explicitly. If
        // the default there changes, this one must change with it.
        int count = 2;
        // Slot 3 is read only when a second argument was given; otherwise the short circuit leaves
        // count at 2. For a dog named Rex, Describe("a") gives "a:Rex:2" and Describe("a", 5)
        // gives "a:Rex:5".
        if (n >= 2 && !LuaArgs.TryInt(L, 3, out count)) return LuaArgs.ArgError(L, "Dog.Describe", 2, 3, "number");
        LuaArgs.PushString(L, self.Describe(prefix!, count));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Echo(IntPtr L)
    {
        try { return EchoBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Echo", e); }
    }

    static int EchoBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Echo", T);
        // Reads bytes instead of text, because a Lua string may hold any byte sequence, including
        // ones that are not valid text. Null is refused since Echo would throw on it.
        if (!LuaArgs.TryBytes(L, 2, out byte[]? data) || data == null) return LuaArgs.ArgError(L, "Dog.Echo", 1, 2, "string");
        LuaArgs.PushBytes(L, self.Echo(data));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Bark(IntPtr L)
    {
        try { return BarkBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Bark", e); }
    }

    static int BarkBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Bark", T);
        if (!LuaArgs.TryString(L, 2, out string? what)) return LuaArgs.ArgError(L, "Dog.Bark", 1, 2, "string");
        // Handlers run before this returns, and those added from Lua call back into Lua while this
        // call is still on the stack. An exception from one handler skips the handlers after it
        // and ends in Bark's guard.
        self.Bark(what!);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Fail(IntPtr L)
    {
        try { return FailBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Fail", e); }
    }

    static int FailBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Fail", T);
        // Dog.Fail throws InvalidOperationException("boom"), so the return below is not reached;
        // the result comes from the guard's Fail call. This is the path for exceptions raised by
        // bound code.
        self.Fail();
        return 0;
    }

    // static double Add(double, double): the benchmark's bound call.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Add(IntPtr L)
    {
        try { return AddBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Add", e); }
    }

    static int AddBody(IntPtr L)
    {
        // Add is static, so there is no self: arguments start at slot 1, and argument number and
        // slot are the same. Scripts call it with a dot, as in Dog.Add(1, 2); a colon would put
        // the dog in slot 1.
        if (!LuaArgs.TryDouble(L, 1, out double a)) return LuaArgs.ArgError(L, "Dog.Add", 1, 1, "number");
        if (!LuaArgs.TryDouble(L, 2, out double b)) return LuaArgs.ArgError(L, "Dog.Add", 2, 2, "number");
        LuaArgs.PushNumber(L, Dog.Add(a, b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Position(IntPtr L)
    {
        try { return get_PositionBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Position", e); }
    }

    static int get_PositionBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Position", T);
        LuaArgs.PushVector3(L, self.Position);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Position(IntPtr L)
    {
        try { return set_PositionBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Position", e); }
    }

    static int set_PositionBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Position", T);
        // The new value is in slot 3, after the object and the key, but is reported as argument 1
        // because it is the only value the script supplies.
        if (!LuaArgs.TryVector3(L, 3, out Vector3 v)) return LuaArgs.ArgError(L, "Dog.Position", 1, 3, "Vector3");
        self.Position = v;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Rotation(IntPtr L)
    {
        try { return get_RotationBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Rotation", e); }
    }

    static int get_RotationBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Rotation", T);
        LuaArgs.PushQuaternion(L, self.Rotation);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Rotation(IntPtr L)
    {
        try { return set_RotationBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Rotation", e); }
    }

    static int set_RotationBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Rotation", T);
        // The quaternion is converted as a whole first, so a refused value leaves Rotation
        // unchanged.
        if (!LuaArgs.TryQuaternion(L, 3, out Quaternion q)) return LuaArgs.ArgError(L, "Dog.Rotation", 1, 3, "Quaternion");
        self.Rotation = q;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Tint(IntPtr L)
    {
        try { return get_TintBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Tint", e); }
    }

    static int get_TintBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Tint", T);
        LuaArgs.PushColor(L, self.Tint);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Tint(IntPtr L)
    {
        try { return set_TintBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Tint", e); }
    }

    static int set_TintBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Tint", T);
        if (!LuaArgs.TryColor(L, 3, out Color c)) return LuaArgs.ArgError(L, "Dog.Tint", 1, 3, "Color");
        self.Tint = c;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Id(IntPtr L)
    {
        try { return get_IdBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Id", e); }
    }

    static int get_IdBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Id", T);
        // A long goes through PushLong because a double holds whole numbers exactly only up to
        // 2^53; 9007199254740993 would come back as 9007199254740992.
        LuaArgs.PushLong(L, self.Id);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Id(IntPtr L)
    {
        try { return set_IdBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Id", e); }
    }

    static int set_IdBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Id", T);
        // Counterpart of PushLong in the getter. The pair must stay matched for an Id to survive a
        // round trip with its full 64 bits.
        if (!LuaArgs.TryLong(L, 3, out long id)) return LuaArgs.ArgError(L, "Dog.Id", 1, 3, "int64");
        self.Id = id;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Mood(IntPtr L)
    {
        try { return get_MoodBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Mood", e); }
    }

    static int get_MoodBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Mood", T);
        // The enum leaves as its underlying number, so Mood.Angry is pushed as 5, the value that
        // MoodBinding registers for that name.
        LuaArgs.PushNumber(L, (int)self.Mood);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Mood(IntPtr L)
    {
        try { return set_MoodBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Mood", e); }
    }

    static int set_MoodBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Mood", T);
        // The target enum is inferred from the type of m, and the setter accepts whatever TryEnum
        // accepts for it.
        if (!LuaArgs.TryEnum(L, 3, out Mood m)) return LuaArgs.ArgError(L, "Dog.Mood", 1, 3, "Mood");
        self.Mood = m;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Friend(IntPtr L)
    {
        try { return get_FriendBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Friend", e); }
    }

    static int get_FriendBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Friend", T);
        // Friend is null until something sets it, so PushObject is called with null for a dog
        // without a friend.
        LuaArgs.PushObject(L, self.Friend);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Friend(IntPtr L)
    {
        try { return set_FriendBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Friend", e); }
    }

    static int set_FriendBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Friend", T);
        // Only a failed conversion is refused. If TryObject succeeds with null, the null is stored
        // and the friend is cleared, unlike in add_Barked, where null is an error.
        if (!LuaArgs.TryObject(L, 3, out Dog? friend)) return LuaArgs.ArgError(L, "Dog.Friend", 1, 3, "Dog");
        self.Friend = friend;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_BarkListeners(IntPtr L)
    {
        try { return get_BarkListenersBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.BarkListeners", e); }
    }

    static int get_BarkListenersBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.BarkListeners", T);
        // Counts handlers from C# and from Lua alike, and gives 0 when there are none.
        LuaArgs.PushNumber(L, self.BarkListeners);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Last(IntPtr L)
    {
        try { return get_LastBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Last", e); }
    }

    static int get_LastBody(IntPtr L)
    {
        // Last is static, so no self is fetched. It is null until first set, and the value is
        // shared by scripts of every state in the process.
        LuaArgs.PushObject(L, Dog.Last);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Last(IntPtr L)
    {
        try { return set_LastBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Last", e); }
    }

    static int set_LastBody(IntPtr L)
    {
        // A static setter has no self to check, yet the value is still in slot 3, the same layout
        // as for instance setters. A null result clears Last.
        if (!LuaArgs.TryObject(L, 3, out Dog? d)) return LuaArgs.ArgError(L, "Dog.Last", 1, 3, "Dog");
        Dog.Last = d;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int get_Item(IntPtr L)
    {
        try { return get_ItemBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog[]", e); }
    }

    static int get_ItemBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog[]", T);
        // The index comes from slot 2, where a named property would have its key.
        if (!LuaArgs.TryInt(L, 2, out int i)) return LuaArgs.ArgError(L, "Dog[]", 1, 2, "number");
        // Indexes are passed on unshifted, so they start at 0 and not at Lua's usual 1. Dog has
        // four marks: 0 to 3 work, while d[4] throws IndexOutOfRangeException, which the guard
        // hands to Fail.
        LuaArgs.PushNumber(L, self[i]);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int set_Item(IntPtr L)
    {
        try { return set_ItemBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog[]", e); }
    }

    static int set_ItemBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog[]", T);
        if (!LuaArgs.TryInt(L, 2, out int i)) return LuaArgs.ArgError(L, "Dog[]", 1, 2, "number");
        // Here the script supplies both index and value, so the value counts as argument 2,
        // whereas in a named property's setter it is argument 1. Both are converted before the
        // write.
        if (!LuaArgs.TryInt(L, 3, out int v)) return LuaArgs.ArgError(L, "Dog[]", 2, 3, "number");
        self[i] = v;
        return 0;
    }

    // One delegate per Lua function (AsDelegate), so remove finds what add added.
    static Action<string> Handler(LuaFunction f) => f.AsDelegate<Action<string>>(static fn => s => fn.Call(s));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int add_Barked(IntPtr L)
    {
        try { return add_BarkedBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Barked", e); }
    }

    static int add_BarkedBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Barked", T);
        // Null is refused as well, because Handler calls a method on f.
        if (!LuaArgs.TryFunction(L, 2, out LuaFunction? f) || f == null) return LuaArgs.ArgError(L, "Dog.Barked", 1, 2, "function");
        // Adding the same function twice registers it twice: BarkListeners then reads 2, and one
        // Bark calls it twice.
        self.Barked += Handler(f);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int remove_Barked(IntPtr L)
    {
        try { return remove_BarkedBody(L); }
        catch (Exception e) { return LuaArgs.Fail(L, "Dog.Barked", e); }
    }

    static int remove_BarkedBody(IntPtr L)
    {
        if (!LuaArgs.TrySelf(L, out Dog self)) return LuaArgs.SelfError(L, "Dog.Barked", T);
        if (!LuaArgs.TryFunction(L, 2, out LuaFunction? f) || f == null) return LuaArgs.ArgError(L, "Dog.Barked", 1, 2, "function");
        // Removal compares delegates, so it works only while AsDelegate returns an equal delegate
        // for the same function. One call takes away one registration, and removing a function
        // that was never added changes nothing and raises no error.
        self.Barked -= Handler(f);
        return 0;
    }
}
