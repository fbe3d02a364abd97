/*
 * Checks how require finds modules in a LuaState. A module name goes to the state's
 * ILuaScriptSource, which returns a chunk or null; the tests plug in a source in memory, a
 * delegate or a folder. They also pin what must not happen: no second read of a loaded module, no
 * search of the working directory, and no .NET exception from a source escaping in its raw form.
 * Native modules must remain available even when the source has nothing under their name.
 */
using System.Text;
using LuaHost;
using LuaHost.Loading;

namespace LuaTests;

/// <summary>require asks the state's script source first.</summary>
public class RequireTests
{
    /// <summary>
    /// Serves modules from a dictionary and records the names it is asked for, which lets a test
    /// tell a cached require from a fresh read.
    /// </summary>
    sealed class MemorySource : ILuaScriptSource
    {
        public readonly Dictionary<string, string> Files = new();
        public readonly List<string> Asked = new();

        public LuaChunk? Read(string moduleName)
        {
            Asked.Add(moduleName);
            // Null means the source doesn't have the module. The chunk name built here is what
            // syntax errors quote, hence the check for "mem/broken" further down.
            return Files.TryGetValue(moduleName, out string? code) ? new LuaChunk(Encoding.UTF8.GetBytes(code), "@mem/" + moduleName) : null;
        }
    }

    [Fact]
    public void RequireReadsFromTheScriptSourceOnce()
    {
        var source = new MemorySource();
        source.Files["game.util"] = "local M = {} function M.twice(x) return x * 2 end return M";
        using var lua = new LuaState(new LuaStateOptions { ScriptSource = source });
        Assert.Equal(8.0, lua.DoString("return require('game.util').twice(4)")[0]);
        lua.DoString("require 'game.util'");
        Assert.NotNull(lua.Require("game.util"));
        // Three requires, two from Lua and one from C#, lead to one read, as the later ones get
        // the module already loaded.
        Assert.Equal(new[] { "game.util" }, source.Asked);
    }

    [Fact]
    public void TheSourceCanBeReplaced()
    {
        using var lua = new LuaState();
        // Assigned after construction, so the state must consult the current source when require
        // runs, not one captured at startup.
        lua.ScriptSource = new DelegateScriptSource(name => name == "late" ? "return { v = 7 }"u8.ToArray() : null);
        Assert.Equal(7.0, lua.DoString("return require('late').v")[0]);
    }

    [Fact]
    public void ASyntaxErrorInAModuleIsAScriptError()
    {
        var source = new MemorySource();
        source.Files["broken"] = "return {";
        using var lua = new LuaState(new LuaStateOptions { ScriptSource = source });
        // The chunk fails to compile, so the error must name both the module and the chunk it came
        // from.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'broken'"));
        Assert.Contains("error loading module 'broken'", e.LuaMessage);
        Assert.Contains("mem/broken", e.LuaMessage);
    }

    [Fact]
    public void AMissingModuleSaysWhereItLooked()
    {
        using var lua = new LuaState(new LuaStateOptions { ScriptSource = new MemorySource() });
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'nowhere'"));
        Assert.Contains("no script source has 'nowhere'", e.LuaMessage);
        Assert.Contains("nothing else is searched", e.LuaMessage);
    }

    // The stock searchers would take "./name.lua" and "./name.so" from the working directory; a
    // planted file there must never run, nor a planted library be loaded.
    [Theory]
    [InlineData(".lua", "return 'planted script ran'")]
    [InlineData(".so", "not a shared library")]
    public void AFileInTheWorkingDirectoryIsNeverLoaded(string extension, string content)
    {
        // The random part keeps the name clear of real files and parallel runs; the finally block
        // removes the file even if an assertion fails.
        string name = "planted_" + Guid.NewGuid().ToString("N");
        string path = Path.Combine(Directory.GetCurrentDirectory(), name + extension);
        File.WriteAllText(path, content);
        try
        {
            using var lua = new LuaState(new LuaStateOptions { ScriptSource = new MemorySource() });
            var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return require '" + name + "'"));
            Assert.Contains("module '" + name + "' not found", e.LuaMessage);
            // Lua's stock searchers list the paths they tried in the error, so the absence of "./"
            // shows that they didn't look there.
            Assert.DoesNotContain("./", e.LuaMessage);
            // With both paths empty, neither script nor library templates are left to expand.
            Assert.Equal("", lua.DoString("return package.path .. package.cpath")[0]);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("lpeg")]
    [InlineData("pack")]
    [InlineData("zlib")]
    [InlineData("bit")]
    [InlineData("socket.core")]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    public void TheStatesOwnNativeModulesComeBackAfterLoadedIsCleared(string name)
    {
        using var lua = new LuaState(new LuaStateOptions { ScriptSource = new MemorySource() });
        // Setting the loaded entry to nil forces a real lookup. The memory source is empty, so the
        // module has to come from the state itself.
        Assert.Equal("table", lua.DoString("package.loaded['" + name + "'] = nil return type(require '" + name + "')")[0]);
    }

    [Fact]
    public void FolderSourceMapsDotsToFolders()
    {
        string root = Path.Combine(Path.GetTempPath(), "luahost-req-" + Guid.NewGuid());
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "ui", "button.lua"), "return 'button from disk'");
        try
        {
            using var lua = new LuaState(new LuaStateOptions { ScriptSource = new FolderScriptSource(Path.Combine(root, "?.lua")) });
            // The dot becomes a folder separator and the result replaces the ?, giving
            // ui/button.lua under root.
            Assert.Equal("button from disk", lua.DoString("return require 'ui.button'")[0]);
            Assert.Null(new FolderScriptSource(Path.Combine(root, "?.lua")).Read("..ui.button"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void AThrowingSourceBecomesALuaError()
    {
        using var lua = new LuaState();
        // The exception is thrown while Lua is running require, and must surface as a script error
        // that keeps its message.
        lua.ScriptSource = new DelegateScriptSource(_ => throw new IOException("disk on fire"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'x'"));
        Assert.Contains("disk on fire", e.LuaMessage);
    }
}
