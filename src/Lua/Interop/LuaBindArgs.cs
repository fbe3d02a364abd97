using System.Globalization;
using System.Runtime.CompilerServices;
using LuaHost.Values;

namespace LuaHost.Binding;

/// <summary>
/// The readers and pushers generated bindings need beyond <see cref="LuaArgs"/>: enums without
/// boxing, chars, copies of sequences and dictionary interfaces, and the first result of a Lua
/// call made through a delegate.
/// </summary>
public static class LuaBindArgs
{
    /// <summary>
    /// An enum from a number (no boxing) or from the name of one of its values. Any whole number
    /// that fits the enum's storage is taken, declared or not (flags combine); others are refused.
    /// </summary>
    public static bool TryEnum<T>(IntPtr L, int idx, out T value) where T : unmanaged, Enum
    {
        if (LuaArgs.IsNumber(L, idx) && LuaArgs.TryDouble(L, idx, out double d))
        {
            value = default;
            if (!LuaIntegers.Fits(d, EnumStorage<T>.Kind)) return false;
            value = EnumStorage<T>.Kind == IntegerKind.ULong ? FromInt64<T>(unchecked((long)(ulong)d)) : FromInt64<T>((long)d);
            return true;
        }
        if (LuaArgs.IsString(L, idx) && LuaArgs.TryString(L, idx, out string? name) && Enum.TryParse(name, out value)) return true;
        if (LuaArgs.IsInt64(L, idx) && LuaArgs.TryLong(L, idx, out long l) && (EnumStorage<T>.Kind == IntegerKind.ULong || LuaIntegers.Fits(l, EnumStorage<T>.Kind)))
        {
            value = FromInt64<T>(l);
            return true;
        }
        value = default;
        return false;
    }

    static class EnumStorage<T> where T : unmanaged, Enum
    {
        public static readonly IntegerKind Kind = LuaValue.EnumKind(typeof(T));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T FromInt64<T>(long v) where T : unmanaged, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort s = (ushort)v; return Unsafe.As<ushort, T>(ref s); }
            case 4: { uint i = (uint)v; return Unsafe.As<uint, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>
    /// The receiver of a member of a bound struct: its box, which the callback unboxes by
    /// reference so setters change the value the script holds rather than a copy.
    /// </summary>
    public static bool TrySelfValue<T>(IntPtr L, out object box) where T : struct
    {
        if (LuaArgs.TryGet(L, 1, out object? o) && o is T) { box = o; return true; }
        box = null!;
        return false;
    }

    /// <summary>A char from a one-character string (its first UTF-16 unit) or from its code as a number.</summary>
    public static bool TryChar(IntPtr L, int idx, out char value)
    {
        value = '\0';
        if (LuaArgs.IsNumber(L, idx) && LuaArgs.TryDouble(L, idx, out double d)) { value = (char)d; return true; }
        if (!LuaArgs.IsString(L, idx) || !LuaArgs.TryString(L, idx, out string? s) || string.IsNullOrEmpty(s)) return false;
        value = s[0];
        return true;
    }

    public static void PushChar(IntPtr L, char value) => LuaArgs.PushString(L, value.ToString());

    /// <summary>Any sequence as a new table (copied once when it is not a list already).</summary>
    public static void PushSequence<T>(IntPtr L, IEnumerable<T>? items)
    {
        if (items is null) { LuaArgs.PushNil(L); return; }
        LuaCollections.PushList(LuaArgs.State(L), L, items as IReadOnlyList<T> ?? items.ToArray());
    }

    public static void PushDictionary<TKey, TValue>(IntPtr L, IDictionary<TKey, TValue>? items) where TKey : notnull
    {
        if (items is null) { LuaArgs.PushNil(L); return; }
        LuaCollections.PushDictionary(LuaArgs.State(L), L, items as IReadOnlyDictionary<TKey, TValue> ?? new Dictionary<TKey, TValue>(items));
    }

    /// <summary>The first result of a Lua call as T (numbers convert to any numeric type); default when absent or of another type.</summary>
    public static T FirstResult<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] is null) return default!;
        object r = results[0]!;
        if (r is T t) return t;
        if (r is double d && typeof(T).IsPrimitive)
        {
            try { return (T)Convert.ChangeType(d, typeof(T), CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or OverflowException) { return default!; }
        }
        return default!;
    }
}
