namespace LuaHost.Loading;

/// <summary>A module's bytes (source or LuaJIT bytecode) and the chunk name its errors will show.</summary>
public readonly record struct LuaChunk(byte[] Bytes, string ChunkName);

/// <summary>Where require finds module sources: the only place scripts come from (besides package.preload).</summary>
public interface ILuaScriptSource
{
    /// <summary>The chunk for a module name such as "ui.button", or null when this source has none.</summary>
    LuaChunk? Read(string moduleName);

    /// <summary>The line require's error shows when <see cref="Read"/> had nothing for the name.</summary>
    string Missing(string moduleName) => "no script source has '" + moduleName + "'";
}

/// <summary>A source from a function: (module name) => bytes or null; the chunk name is "@" + module name.</summary>
public sealed class DelegateScriptSource : ILuaScriptSource
{
    readonly Func<string, byte[]?> _read;

    public DelegateScriptSource(Func<string, byte[]?> read) => _read = read;

    public LuaChunk? Read(string moduleName) => _read(moduleName) is { } bytes ? new LuaChunk(bytes, "@" + moduleName) : null;
}
