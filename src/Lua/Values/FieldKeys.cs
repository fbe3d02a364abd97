namespace LuaHost.Values;

/// <summary>
/// Field names of the value types that travel as Lua tables. Each type's names sit side by side,
/// so a type's keys are one slice of the per-state array of interned-string references.
/// </summary>
internal static class FieldKeys
{
    public static readonly string[] Names = { "x", "y", "z", "w", "r", "g", "b", "a", "x", "y", "width", "height" };
    public const int Xyzw = 0;
    public const int Rgba = 4;
    public const int RectXywh = 8;

    /// <summary>The same names as zero-terminated C strings, for building tables in the shim.</summary>
    public static readonly unsafe byte** CStrings = MakeCStrings();

    static unsafe byte** MakeCStrings()
    {
        var table = (byte**)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Names.Length, (nuint)sizeof(byte*));
        for (int i = 0; i < Names.Length; i++)
        {
            byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(Names[i] + "\0");
            table[i] = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)utf8.Length);
            utf8.CopyTo(new Span<byte>(table[i], utf8.Length));
        }
        return table;
    }
}
