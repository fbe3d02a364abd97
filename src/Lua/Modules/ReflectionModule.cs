/*
 * Gives Lua a table of functions that look up .NET types by name, call methods, construct objects
 * and read or write properties and fields. The entry points are called from native code and return
 * the number of results they left on the Lua stack. Method calls meet in Invoke and member access
 * in Access, with New beside them; each takes its type from argument 1, then converts the
 * remaining values through TryArgs or ArgConverter. Exceptions are caught in these methods and
 * passed to LuaArgs.Fail. The only state kept between calls is the cache of type names used by
 * Find.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaHost.Binding;
using LuaHost.Values;
using LuaHost.Native;
using LuaHost.Reflection;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

/// <summary>
/// The "reflection" module, for the few types reached without generated bindings. Slow by
/// design (reflection per call):
///   reflection.findType("System.Math")            a Type object, or nil
///   reflection.callStatic(type, "Max", 1, 2)      type may be a Type or a full name
///   reflection.call(obj, "Method", ...)
///   reflection.new(type, ...)
///   reflection.getStatic(type, "Name") / reflection.setStatic(type, "Name", value)
///   reflection.get(obj, "Name") / reflection.set(obj, "Name", value)
/// Overloads are picked by argument count, then by the first whose parameters accept the values.
/// </summary>
internal static unsafe class ReflectionModule
{
    /// <summary>
    /// Without FlattenHierarchy, static members inherited from a base class are not found; the
    /// caller has to name the declaring type.
    /// </summary>
    const BindingFlags Static = BindingFlags.Public | BindingFlags.Static;
    /// <summary>
    /// Covers inherited public members but no static ones, so reflection.call cannot reach a static
    /// method through an instance.
    /// </summary>
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>
    /// Leaves the new module table on top of the stack for the caller.
    /// </summary>
    public static void Open(LuaState s, IntPtr L)
    {
        lua_createtable(L, 0, 8);
        Set(L, "findType", &FindType);
        Set(L, "callStatic", &CallStatic);
        Set(L, "call", &Call);
        Set(L, "new", &New);
        Set(L, "getStatic", &GetStatic);
        Set(L, "setStatic", &SetStatic);
        Set(L, "get", &Get);
        Set(L, "set", &SetMember);
    }

    /// <summary>
    /// Expects the table on top of the stack. Key and function go above it, which puts the table at
    /// -3, and lua_rawset pops both, so the table is on top again for the next call.
    /// </summary>
    static void Set(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStrings.Push(L, name);
        LuaShim.lh_pushfunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Guarded by locking the dictionary itself. Misses are stored as null, so a repeated lookup of
    /// an unknown name skips the assembly scan.
    /// </summary>
    static readonly Dictionary<string, Type?> s_types = new();

    internal static Type? Find(string name)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(name, out Type? known)) return known;
            // A name without an assembly is searched only in this assembly and the core library,
            // so other types need the scan below, where the first assembly holding the name wins.
            Type? t = Type.GetType(name, false);
            if (t == null)
                foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
                    if ((t = a.GetType(name, false)) != null) break;
            s_types[name] = t;
            return t;
        }
    }

    /// <summary>
    /// Tests the actual Lua type, so a number is not taken for a name. An object that is not a Type
    /// gives null, which callers report as a bad argument.
    /// </summary>
    static Type? TypeArg(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING) return Find(LuaStrings.ToStringOrNull(L, idx)!);
        return LuaValue.ToObject(s, L, idx) as Type;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int FindType(IntPtr L)
    {
        try
        {
            string? name = LuaStrings.ToStringOrNull(L, 1);
            // A missing or unusable name is an error, while a well-formed name that matches
            // nothing is pushed as a null object.
            if (name == null) return LuaArgs.ArgError(L, "reflection.findType", 1, 1, "string");
            LuaArgs.PushObject(L, Find(name));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, "reflection.findType", e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int CallStatic(IntPtr L) => Invoke(L, "reflection.callStatic", isStatic: true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Call(IntPtr L) => Invoke(L, "reflection.call", isStatic: false);

    /// <summary>
    /// Instance calls search the runtime type of the object, so members of a derived class are
    /// reachable. The target stays null for static calls, as reflection expects.
    /// </summary>
    static int Invoke(IntPtr L, string what, bool isStatic)
    {
        try
        {
            LuaState s = LuaArgs.State(L);
            object? target = null;
            Type? type;
            if (isStatic) type = TypeArg(s, L, 1);
            else
            {
                target = LuaValue.ToObject(s, L, 1);
                type = target?.GetType();
                if (target != null && LuaObjectLiveness.IsDestroyed(target)) return LuaArgs.Error(L, what + ": the object has been destroyed");
            }
            if (type == null) return LuaArgs.ArgError(L, what, 1, 1, isStatic ? "a type or a type name" : "an object");
            string? name = LuaStrings.ToStringOrNull(L, 2);
            if (name == null) return LuaArgs.ArgError(L, what, 2, 2, "a method name");
            // Arguments 1 and 2 are the type or object and the name. For callStatic(type, "Max",
            // 1, 2) the top is 4, so argc is 2 and the values start at index 3.
            int argc = lua_gettop(L) - 2;
            // Candidates come sorted by how many narrow primitive parameters they have: Max(int,
            // int) scores 2 and Max(double, double) 0, so the double form is tried first.
            foreach (MethodInfo m in Candidates(type, name, isStatic))
            {
                if (!TryArgs(s, L, 3, argc, m.GetParameters(), out object?[]? args)) continue;
                object? result = m.Invoke(target, args);
                // A void method yields no Lua value at all, whereas a null result still counts as
                // one.
                if (m.ReturnType == typeof(void)) return 0;
                LuaValue.PushObject(s, L, result);
                return 1;
            }
            return LuaArgs.OverloadError(L, what + ": " + type.FullName + "." + name, 3);
        }
        catch (TargetInvocationException e) { return LuaArgs.Fail(L, what, e.InnerException ?? e); }
        catch (Exception e) { return LuaArgs.Fail(L, what, e); }
    }

    /// <summary>Methods of that name, those taking doubles before those taking narrower numbers (Math.Max(1.5, 2) must not round).</summary>
    static IEnumerable<MethodInfo> Candidates(Type type, string name, bool isStatic)
        => type.GetMethods(isStatic ? Static : Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Count(p => p.ParameterType.IsPrimitive && p.ParameterType != typeof(double) && p.ParameterType != typeof(bool)));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int New(IntPtr L)
    {
        try
        {
            LuaState s = LuaArgs.State(L);
            Type? type = TypeArg(s, L, 1);
            if (type == null) return LuaArgs.ArgError(L, "reflection.new", 1, 1, "a type or a type name");
            int argc = lua_gettop(L) - 1;
            // A struct without a declared parameterless constructor lists none in GetConstructors,
            // so its zero-argument case goes through Activator.
            if (argc == 0 && type.IsValueType) { LuaValue.PushObject(s, L, Activator.CreateInstance(type)); return 1; }
            // Constructors are tried in the order reflection returns them, without the sorting
            // Candidates does, and the first whose parameters accept the values is used.
            foreach (ConstructorInfo c in type.GetConstructors())
            {
                if (!TryArgs(s, L, 2, argc, c.GetParameters(), out object?[]? args)) continue;
                LuaValue.PushObject(s, L, c.Invoke(args));
                return 1;
            }
            return LuaArgs.OverloadError(L, "reflection.new: " + type.FullName, 2);
        }
        catch (TargetInvocationException e) { return LuaArgs.Fail(L, "reflection.new", e.InnerException ?? e); }
        catch (Exception e) { return LuaArgs.Fail(L, "reflection.new", e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int GetStatic(IntPtr L) => Access(L, "reflection.getStatic", isStatic: true, write: false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int SetStatic(IntPtr L) => Access(L, "reflection.setStatic", isStatic: true, write: true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Get(IntPtr L) => Access(L, "reflection.get", isStatic: false, write: false);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int SetMember(IntPtr L) => Access(L, "reflection.set", isStatic: false, write: true);

    /// <summary>
    /// Looks for a property first and a field second. A read returns one value; a write takes its
    /// value from index 3 and returns none.
    /// </summary>
    static int Access(IntPtr L, string what, bool isStatic, bool write)
    {
        try
        {
            LuaState s = LuaArgs.State(L);
            object? target = isStatic ? null : LuaValue.ToObject(s, L, 1);
            Type? type = isStatic ? TypeArg(s, L, 1) : target?.GetType();
            if (type == null) return LuaArgs.ArgError(L, what, 1, 1, isStatic ? "a type or a type name" : "an object");
            string? name = LuaStrings.ToStringOrNull(L, 2);
            if (name == null) return LuaArgs.ArgError(L, what, 2, 2, "a member name");
            BindingFlags flags = isStatic ? Static : Instance;
            if (type.GetProperty(name, flags) is { } p)
            {
                if (!write) { LuaValue.PushObject(s, L, p.GetValue(target)); return 1; }
                // The ok flag separates a failed conversion from a value that is legitimately
                // null. A property without a setter throws in SetValue and ends in the general
                // catch.
                object? v = ArgConverter.Convert(s, L, 3, p.PropertyType, out bool ok);
                if (!ok) return LuaArgs.ArgError(L, what, 3, 3, p.PropertyType.Name);
                p.SetValue(target, v);
                return 0;
            }
            if (type.GetField(name, flags) is { } f)
            {
                if (!write) { LuaValue.PushObject(s, L, f.GetValue(target)); return 1; }
                object? v = ArgConverter.Convert(s, L, 3, f.FieldType, out bool ok);
                if (!ok) return LuaArgs.ArgError(L, what, 3, 3, f.FieldType.Name);
                f.SetValue(target, v);
                return 0;
            }
            return LuaArgs.Error(L, what + ": " + type.FullName + " has no property or field " + name);
        }
        catch (TargetInvocationException e) { return LuaArgs.Fail(L, what, e.InnerException ?? e); }
        catch (Exception e) { return LuaArgs.Fail(L, what, e); }
    }

    /// <summary>Converts argc values from stack index first to the parameters, honouring optional and params parameters.</summary>
    static bool TryArgs(LuaState s, IntPtr L, int first, int argc, ParameterInfo[] ps, out object?[]? args)
    {
        args = null;
        // Only the last parameter can be a params array; the ones before it are matched one to
        // one.
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        int fixedCount = hasParams ? ps.Length - 1 : ps.Length;
        if (argc > fixedCount && !hasParams) return false;
        var result = new object?[ps.Length];
        for (int i = 0; i < fixedCount; i++)
        {
            if (i < argc)
            {
                result[i] = ArgConverter.Convert(s, L, first + i, ps[i].ParameterType, out bool ok);
                if (!ok) return false;
            }
            else if (ps[i].HasDefaultValue) result[i] = ps[i].DefaultValue;
            else return false;
        }
        // With one fixed parameter and three arguments, extra is 2 and the array takes the values
        // at first + 1 and first + 2. With no values left over it is empty, and Math.Max covers
        // calls where defaults filled fixed parameters.
        if (hasParams)
        {
            Type element = ps[^1].ParameterType.GetElementType()!;
            int extra = Math.Max(0, argc - fixedCount);
            var array = Array.CreateInstance(element, extra);
            for (int i = 0; i < extra; i++)
            {
                object? v = ArgConverter.Convert(s, L, first + fixedCount + i, element, out bool ok);
                if (!ok) return false;
                array.SetValue(v, i);
            }
            result[^1] = array;
        }
        // Assigned only after every conversion succeeded, so a rejected overload leaves args null.
        args = result;
        return true;
    }
}
