using System.Diagnostics;
using System.Runtime;
using System.Text;

namespace Player;

/// <summary>
/// Where the start-up time goes, for the start-up benchmark: with PLAYER_STARTUP_TRACE=1 every
/// console line up to the scripts' "init.start" is prefixed with the milliseconds since Main
/// began, the JIT time and method count so far and the number of loaded assemblies. Without the
/// variable nothing changes.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "PLAYER_STARTUP_TRACE";
    public const string Prefix = "startup-trace: ";
    const string LastLine = "init.start";

    static readonly Stopwatch Clock = new();

    public static void BeginIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        Clock.Start();
        var writer = new TraceWriter(Console.Out);
        Console.SetOut(TextWriter.Synchronized(writer));
        writer.WriteLine("main");
    }

    /// <summary>The prefix for a line written now.</summary>
    static string Stamp() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Prefix}{Clock.Elapsed.TotalMilliseconds:F1} ms, jit {JitInfo.GetCompilationTime().TotalMilliseconds:F1} ms, {JitInfo.GetCompiledMethodCount()} methods, {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies | ");

    sealed class TraceWriter : TextWriter
    {
        readonly TextWriter _inner;
        bool _done;
        bool _lineStart = true;

        public TraceWriter(TextWriter inner) => _inner = inner;

        public override Encoding Encoding => _inner.Encoding;

        public override void Write(char value)
        {
            if (_lineStart && !_done) _inner.Write(Stamp());
            _lineStart = value == '\n';
            _inner.Write(value);
        }

        public override void Write(string? value)
        {
            if (string.IsNullOrEmpty(value)) return;
            if (_lineStart && !_done) _inner.Write(Stamp());
            _lineStart = value.EndsWith('\n');
            _inner.Write(value);
        }

        public override void WriteLine(string? value)
        {
            if (!_done && value != null && value.Contains(LastLine, StringComparison.Ordinal))
            {
                Write(value);
                _done = true;
                _inner.WriteLine();
                _lineStart = true;
                _inner.Flush();
                return;
            }
            Write(value);
            _inner.WriteLine();
            _lineStart = true;
            _inner.Flush();
        }

        public override void Flush() => _inner.Flush();
    }
}
