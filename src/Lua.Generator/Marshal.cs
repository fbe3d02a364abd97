/*
 * Builds C# source text for moving values between the Lua stack and typed locals; nothing here
 * touches Lua itself. Each method switches on the map's Kind, so a new kind needs a look at Read,
 * Test and Push alike, or it falls to their generic default. Dispatch uses Test to choose a
 * candidate, then Read with the text from Fail for its arguments, and Push for its results. The
 * generated text expects the Lua state in a variable named L, and slots are passed as expression
 * text, not numbers.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaHost.Generator;

/// <summary>
/// The C# text that reads, tests and pushes values of a <see cref="TypeMap"/>. Reads are
/// statements that declare a local and return the given error when the value does not fit;
/// tests are side-effect-free conditions for choosing among overloads.
/// </summary>
internal static class Marshal
{
    /// <summary>Statements that declare <paramref name="v"/> from stack slot <paramref name="idx"/>, or run <paramref name="fail"/>.</summary>
    public static IEnumerable<string> Read(TypeMap m, string v, string idx, bool nilOk, string fail)
    {
        // Most cases declare the local as an out variable in an if condition. C# keeps such a
        // variable in scope after the if, and the fail text returns, so the code that follows can
        // use it.
        string t = m.Name;
        // Added for kinds whose local can be null: a read that succeeds with null then counts as a
        // failure unless nil is allowed.
        string orNull = nilOk ? "" : " || " + v + " == null";
        switch (m.Kind)
        {
            case ValueKind.Double: yield return "if (!LuaArgs.TryDouble(L, " + idx + ", out double " + v + ")) " + fail; break;
            case ValueKind.Float: yield return "if (!LuaArgs.TryFloat(L, " + idx + ", out float " + v + ")) " + fail; break;
            case ValueKind.Int or ValueKind.SmallInt or ValueKind.Long or ValueKind.ULong:
                yield return "if (!LuaArgs.Try" + IntegerReader(m) + "(L, " + idx + ", out " + t + " " + v + ")) " + fail;
                break;
            case ValueKind.Decimal:
                // Read as a double under a helper name and then cast, so the decimal carries no
                // more precision than a double.
                yield return "if (!LuaArgs.TryDouble(L, " + idx + ", out double " + v + "_n)) " + fail;
                yield return t + " " + v + " = (" + t + ")" + v + "_n;";
                break;
            case ValueKind.Bool: yield return "if (!LuaArgs.TryBool(L, " + idx + ", out bool " + v + ")) " + fail; break;
            case ValueKind.Char: yield return "if (!LuaBindArgs.TryChar(L, " + idx + ", out char " + v + ")) " + fail; break;
            case ValueKind.String: yield return "if (!LuaArgs.TryString(L, " + idx + ", out string " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.Bytes: yield return "if (!LuaArgs.TryBytes(L, " + idx + ", out byte[] " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.Enum: yield return "if (!LuaBindArgs.TryEnum<" + t + ">(L, " + idx + ", out " + t + " " + v + ")) " + fail; break;
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Rect:
                // The kind's name becomes part of the method name, Vector2 giving TryVector2, so
                // renaming one of these enum members changes the generated call. Test and Push do
                // the same.
                yield return "if (!LuaArgs.Try" + m.Kind + "(L, " + idx + ", out " + t + " " + v + ")) " + fail;
                break;
            case ValueKind.Object: yield return "if (!LuaArgs.TryObject<" + t + ">(L, " + idx + ", out " + t + " " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.AnyObject: yield return "if (!LuaArgs.TryGet<object>(L, " + idx + ", out object " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.LuaFunction: yield return "if (!LuaArgs.TryFunction(L, " + idx + ", out LuaFunction " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.LuaTable: yield return "if (!LuaArgs.TryTable(L, " + idx + ", out LuaTable " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.TypeObject: yield return "if (!LuaTypeArgs.TryType(L, " + idx + ", out global::System.Type " + v + ")" + orNull + ") " + fail; break;
            case ValueKind.Delegate:
                // The null check is on the Lua function, before it is wrapped; an allowed nil
                // becomes a null delegate.
                yield return "if (!LuaArgs.TryFunction(L, " + idx + ", out LuaFunction " + v + "_f)" + (nilOk ? "" : " || " + v + "_f == null") + ") " + fail;
                yield return t + " " + v + " = " + v + "_f == null ? null : " + DelegateFrom(m, v + "_f") + ";";
                break;
            case ValueKind.Array:
                yield return "if (!LuaCollections.TryGetArray<" + m.Element!.Name + ">(LuaArgs.State(L), L, " + idx + ", out " + t + " " + v + ")" + orNull + ") " + fail;
                break;
            case ValueKind.Grid:
                yield return "if (!LuaGridArgs.TryGetGrid<" + m.Element!.Name + ">(L, " + idx + ", out " + t + " " + v + ")" + orNull + ") " + fail;
                break;
            case ValueKind.List or ValueKind.Sequence:
                // Declared with var, so the local has the type the helper returns, which need not
                // be the parameter's declared type.
                yield return "if (!LuaCollections.TryGetList<" + m.Element!.Name + ">(LuaArgs.State(L), L, " + idx + ", out var " + v + ")" + orNull + ") " + fail;
                break;
            case ValueKind.Dictionary or ValueKind.ReadOnlyDictionary or ValueKind.DictionaryInterface:
                yield return "if (!LuaCollections.TryGetDictionary<" + m.Element!.Name + ", " + m.Value!.Name + ">(LuaArgs.State(L), L, " + idx + ", out var " + v + ")" + orNull + ") " + fail;
                break;
            case ValueKind.Nullable:
                // Nil leaves the null in place. For int? a0 any other value is read into a0_v
                // inside the braces and then assigned, and a value that does not fit runs the same
                // fail text.
                yield return t + " " + v + " = null;";
                yield return "if (!LuaArgs.IsNil(L, " + idx + "))";
                yield return "{";
                foreach (string line in Read(m.Value!, v + "_v", idx, true, fail)) yield return "    " + line;
                yield return "    " + v + " = " + v + "_v;";
                yield return "}";
                break;
            default:
                yield return "if (!LuaArgs.TryGet<" + t + ">(L, " + idx + ", out " + t + " " + v + ")) " + fail;
                break;
        }
    }

    /// <summary>
    /// A condition that holds when the value at <paramref name="idx"/> is of the kind this type takes.
    /// <paramref name="wholeOnly"/> makes integer parameters refuse fractions (a floating overload competes).
    /// </summary>
    public static string Test(TypeMap m, string idx, bool nilOk, bool wholeOnly)
    {
        // A prefix ending in ||, so the cases that use it wrap the whole test in parentheses;
        // Dispatch joins tests with &&, which binds tighter.
        string nil = nilOk ? "LuaArgs.IsNil(L, " + idx + ") || " : "";
        switch (m.Kind)
        {
            case ValueKind.Double or ValueKind.Float or ValueKind.Decimal: return "LuaArgs.IsNumber(L, " + idx + ")";
            // Against a floating overload an integer one takes only numbers it can hold exactly,
            // so 2^40 or 1.5 goes to the double rather than failing as out of range.
            case ValueKind.Int or ValueKind.SmallInt:
                return wholeOnly ? Fits(m, idx) : "LuaArgs.IsNumber(L, " + idx + ")";
            case ValueKind.Long or ValueKind.ULong:
                // The 64-bit kinds also take whatever IsInt64 accepts, even when fractions are
                // refused.
                return "(" + (wholeOnly ? Fits(m, idx) : "LuaArgs.IsNumber(L, " + idx + ")") + " || LuaArgs.IsInt64(L, " + idx + "))";
            case ValueKind.Bool: return "LuaArgs.IsBoolean(L, " + idx + ")";
            case ValueKind.Char: return "LuaArgs.IsString(L, " + idx + ")";
            case ValueKind.String or ValueKind.Bytes: return "(" + nil + "LuaArgs.IsString(L, " + idx + "))";
            // An enum matches any string here, so beside a string overload the candidate order
            // decides which one is tried first.
            case ValueKind.Enum: return "(LuaArgs.IsNumber(L, " + idx + ") || LuaArgs.IsString(L, " + idx + "))";
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Rect:
                // Tests by running the reader and discarding its value, so the test and the later
                // read agree.
                return "LuaArgs.Try" + m.Kind + "(L, " + idx + ", out _)";
            case ValueKind.Object: return "LuaArgs.IsObject<" + m.Name + ">(L, " + idx + ", " + (nilOk ? "true" : "false") + ")";
            // Dispatch.Emit recognises the exact text "true" and leaves the condition out.
            case ValueKind.AnyObject: return nilOk ? "true" : "!LuaArgs.IsNil(L, " + idx + ")";
            case ValueKind.TypeObject: return "LuaTypeArgs.IsType(L, " + idx + ")";
            case ValueKind.LuaFunction or ValueKind.Delegate: return "(" + nil + "LuaArgs.IsFunction(L, " + idx + "))";
            // Only checks for a table, not what is in it. Overloads taking an int array and a
            // dictionary both match any table, so the earlier candidate wins and unsuitable
            // contents fail in its read.
            case ValueKind.LuaTable or ValueKind.Array or ValueKind.Grid or ValueKind.List or ValueKind.Sequence
                or ValueKind.Dictionary or ValueKind.ReadOnlyDictionary or ValueKind.DictionaryInterface:
                return "(" + nil + "LuaArgs.IsTable(L, " + idx + "))";
            // Nil is accepted by the first half, so the inner test is asked without it; wholeOnly
            // is passed on so that int? can yield to a double overload.
            case ValueKind.Nullable: return "(LuaArgs.IsNil(L, " + idx + ") || " + Test(m.Value!, idx, false, wholeOnly) + ")";
            default: return "LuaArgs.Is<" + m.Name + ">(L, " + idx + ")";
        }
    }

    /// <summary>
    /// Both halves are needed: the first requires a Lua number, the second that it converts to this
    /// exact integer type.
    /// </summary>
    static string Fits(TypeMap m, string idx) =>
        "(LuaArgs.IsNumber(L, " + idx + ") && LuaArgs.Try" + IntegerReader(m) + "(L, " + idx + ", out _))";

    /// <summary>The LuaArgs reader of an integer type, named as its kind: TryByte, TryInt, TryULong...</summary>
    static string IntegerReader(TypeMap m) => IntegerKind(m) ?? "Int";

    /// <summary>
    /// The statement that reports a refused argument. Integer and enum parameters say so when the
    /// value was a number that does not fit (not whole, NaN or out of range); the rest name the
    /// expected type.
    /// </summary>
    public static string Fail(TypeMap m, string member, string argument, string idx)
    {
        // The argument number and slot are inserted as expressions, so inside a params loop they
        // can read "2 + i" and name the failing element at run time.
        string head = "return LuaArgs.";
        // The closing parenthesis is left to the two branches below, because the integer form adds
        // one more argument.
        string args = "(L, " + Names.String(member) + ", " + argument + ", " + idx + ", " + Names.String(m.Expected);
        return IntegerKind(m) is { } kind
            ? head + "IntegerArgError" + args + ", global::LuaHost.Values.IntegerKind." + kind + ");"
            : head + "ArgError" + args + ");";
    }

    /// <summary>The IntegerKind member (LuaHost.Values) of an integer, enum or nullable integer type; null for others.</summary>
    static string? IntegerKind(TypeMap m)
    {
        // An int? is treated as its int, so its errors and overload tests follow the integer
        // rules.
        if (m.Kind == ValueKind.Nullable && m.Value != null) return IntegerKind(m.Value);
        // An enum goes by its underlying type: one based on byte gives "Byte".
        SpecialType st = m.Kind switch
        {
            ValueKind.Int or ValueKind.SmallInt or ValueKind.Long or ValueKind.ULong => m.Type.SpecialType,
            ValueKind.Enum => (m.Type as INamedTypeSymbol)?.EnumUnderlyingType?.SpecialType ?? SpecialType.None,
            _ => SpecialType.None,
        };
        // These names serve both as the suffix of a LuaArgs.Try method and as an IntegerKind
        // member, so a new entry must exist in both places.
        return st switch
        {
            SpecialType.System_SByte => "SByte",
            SpecialType.System_Byte => "Byte",
            SpecialType.System_Int16 => "Short",
            SpecialType.System_UInt16 => "UShort",
            SpecialType.System_Int32 => "Int",
            SpecialType.System_UInt32 => "UInt",
            SpecialType.System_Int64 => "Long",
            SpecialType.System_UInt64 => "ULong",
            _ => null,
        };
    }

    /// <summary>Statements that push the value of expression <paramref name="x"/> (evaluated once).</summary>
    public static IEnumerable<string> Push(TypeMap m, string x)
    {
        switch (m.Kind)
        {
            case ValueKind.Double or ValueKind.Float or ValueKind.Int or ValueKind.SmallInt:
                yield return "LuaArgs.PushNumber(L, " + x + ");"; break;
            case ValueKind.Decimal: yield return "LuaArgs.PushNumber(L, (double)" + x + ");"; break;
            case ValueKind.Long: yield return "LuaArgs.PushLong(L, " + x + ");"; break;
            // The bits are kept rather than the value: ulong.MaxValue is pushed as -1.
            case ValueKind.ULong: yield return "LuaArgs.PushLong(L, unchecked((long)" + x + "));"; break;
            case ValueKind.Bool: yield return "LuaArgs.PushBool(L, " + x + ");"; break;
            case ValueKind.Char: yield return "LuaBindArgs.PushChar(L, " + x + ");"; break;
            case ValueKind.String: yield return "LuaArgs.PushString(L, " + x + ");"; break;
            case ValueKind.Bytes: yield return "LuaArgs.PushBytes(L, " + x + ");"; break;
            case ValueKind.Enum: yield return "LuaArgs.PushNumber(L, (double)(" + m.Underlying + ")" + x + ");"; break;
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color or ValueKind.Rect:
                yield return "LuaArgs.Push" + m.Kind + "(L, " + x + ");"; break;
            case ValueKind.Object or ValueKind.AnyObject or ValueKind.LuaFunction or ValueKind.LuaTable or ValueKind.Delegate or ValueKind.TypeObject:
                yield return "LuaArgs.PushObject(L, " + x + ");"; break;
            case ValueKind.Array or ValueKind.List:
                yield return "LuaCollections.PushList<" + m.Element!.Name + ">(LuaArgs.State(L), L, " + x + ");"; break;
            case ValueKind.Grid: yield return "LuaGridArgs.PushGrid<" + m.Element!.Name + ">(L, " + x + ");"; break;
            case ValueKind.Sequence: yield return "LuaBindArgs.PushSequence<" + m.Element!.Name + ">(L, " + x + ");"; break;
            case ValueKind.Dictionary or ValueKind.ReadOnlyDictionary:
                yield return "LuaCollections.PushDictionary<" + m.Element!.Name + ", " + m.Value!.Name + ">(LuaArgs.State(L), L, " + x + ");"; break;
            case ValueKind.DictionaryInterface:
                yield return "LuaBindArgs.PushDictionary<" + m.Element!.Name + ", " + m.Value!.Name + ">(L, " + x + ");"; break;
            case ValueKind.Nullable:
                // The pattern tests for null and unwraps in one step, so the expression is
                // evaluated once; for r the unwrapped local is nv_r.
                yield return "if (" + x + " is " + m.Value!.Name + " " + Local(x) + ")";
                // The if body has no braces, so the inner push must be a single statement, or the
                // else below would no longer belong to the if.
                foreach (string line in Push(m.Value!, Local(x))) yield return "    " + line;
                yield return "else LuaArgs.PushNil(L);";
                break;
            default: yield return "LuaArgs.Push<" + m.Name + ">(L, " + x + ");"; break;
        }
    }

    /// <summary>
    /// Pattern variables in an if condition stay in scope after it, so each pushed expression needs
    /// its own name; a nullable result and a nullable out value can occur in one callback.
    /// </summary>
    static string Local(string x) => "nv_" + Names.Identifier(x).Trim('_');

    /// <summary>A delegate of the map's type that calls the Lua function: one per function and type, so removing finds what was added.</summary>
    public static string DelegateFrom(TypeMap m, string fn)
    {
        // The map must carry a delegate shape; it is read without a null check.
        DelegateShape d = m.Delegate!;
        string ps = string.Join(", ", d.Parameters.Select((_, i) => "p" + i));
        string call;
        // Up to three parameters go through the generic overloads with their types spelled out;
        // more are passed in an object array, which boxes value types.
        int n = d.Parameters.Length;
        if (n <= 3)
        {
            string gen = string.Join(", ", d.Parameters.Select(p => p.Name));
            // Type arguments are the parameters followed by the return type: a delegate taking int
            // and returning string gives f.Invoke<int, string>(p0).
            if (d.Return == null) call = "f.Call" + (n == 0 ? "" : "<" + gen + ">") + "(" + ps + ")";
            else call = "f.Invoke<" + (n == 0 ? "" : gen + ", ") + d.Return.Name + ">(" + ps + ")";
        }
        else
        {
            string boxed = "f.Invoke(new object[] { " + ps + " })";
            // The array form of Invoke is not typed by the return value, so FirstResult converts
            // its outcome; without a return type the outcome is dropped.
            call = d.Return == null ? boxed : "LuaBindArgs.FirstResult<" + d.Return.Name + ">(" + boxed + ")";
        }
        // The outer lambda is static and cannot capture, so the call text must use its parameter f
        // and not the local named by fn.
        return fn + ".AsDelegate<" + m.Name + ">(static f => (" + ps + ") => " + call + ")";
    }
}
