namespace LuaHost.Binding;

/// <summary>
/// Marks a partial static class as a bind list: the build generates a binding for every type it
/// names with <see cref="LuaBindAttribute"/>, a <c>Register(LuaTypeRegistry)</c> method on the
/// class that registers them all, and (unless <see cref="AutoRegister"/> is false) a module
/// initializer that adds that method to <see cref="LuaBindings"/>, so every state gets them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LuaBindListAttribute : Attribute
{
    /// <summary>False: nothing is added to <see cref="LuaBindings"/>; states opt in through <c>LuaStateOptions.Bindings</c>.</summary>
    public bool AutoRegister { get; set; } = true;
}

/// <summary>
/// One type of a bind list. All its public members are bound unless <see cref="Only"/> names the
/// ones wanted or <see cref="Exclude"/> names the ones left out (C# member names; ".ctor" or "New" for
/// constructors, "this[]" for indexers). Nested types are bound only when listed themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>The dotted Lua name; default: the full C# name, or the outer type's Lua name plus the name for a nested type.</summary>
    public string? LuaName { get; set; }

    public string[]? Exclude { get; set; }

    public string[]? Only { get; set; }
}

/// <summary>Keeps a public member of one of our own types out of the generated bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}
