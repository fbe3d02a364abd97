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
}
