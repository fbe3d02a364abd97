using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace LuaHost.Generator;

/// <summary>One parameter as the scripts see it.</summary>
internal sealed class Param
{
    public string Name { get; init; } = "";
    /// <summary>The parameter's map; for params arrays, the element's.</summary>
    public TypeMap Map { get; init; } = null!;
    public bool NilOk { get; init; }
    public bool Optional { get; init; }
    public string? Default { get; init; }
    public bool IsParams { get; init; }
    /// <summary>An out parameter: not read from Lua; its value is returned after the result.</summary>
    public bool IsOut { get; init; }
    /// <summary>The C# type of a params array parameter.</summary>
    public string? ArrayName { get; init; }
}

/// <summary>One callable shape (a method overload, a constructor, an operator, an indexer accessor).</summary>
internal sealed class Candidate
{
    public ImmutableArray<Param> Params { get; init; }
    /// <summary>Null for void.</summary>
    public TypeMap? Return { get; init; }
    /// <summary>Builds the call from one expression per C# parameter, in order.</summary>
    public Func<IReadOnlyList<string>, string> Invoke { get; init; } = null!;
    /// <summary>A call written as a statement (setters) rather than a value.</summary>
    public bool IsStatement { get; init; }
    public int Order { get; init; }

    public IEnumerable<Param> LuaParams => Params.Where(p => !p.IsOut);
    public int Min => LuaParams.Count(p => !p.Optional && !p.IsParams);
    public int Max => LuaParams.Any(p => p.IsParams) ? int.MaxValue : LuaParams.Count();
    public bool HasParams => LuaParams.Any(p => p.IsParams);
    public int Generality => LuaParams.Sum(p => p.Map.Generality + (p.IsParams ? 3 : 0));
}
