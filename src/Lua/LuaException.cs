namespace LuaHost;

/// <summary>The one exception type of the Lua host: refused calls (closed state, wrong thread) and script errors.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>A Lua error raised by a script, with the Lua message and the traceback at the raise point.</summary>
public sealed class LuaScriptException : LuaException
{
    /// <summary>The error message as Lua produced it (with its "chunk:line:" prefix when there is one).</summary>
    public string LuaMessage { get; }

    /// <summary>The traceback text ("stack traceback:\n\t..."), empty when none was taken (syntax errors).</summary>
    public string LuaTraceback { get; }

    public LuaScriptException(string luaMessage, string traceback)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>Splits what the traceback handler produced: the message, then "\nstack traceback:".</summary>
    internal static LuaScriptException FromHandlerText(string text)
    {
        int at = text.LastIndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
