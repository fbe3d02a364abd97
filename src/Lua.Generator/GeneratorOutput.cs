/*
 * Holds what a bind list produces as records compared by value. Create flattens a Roslyn location
 * into a path, a span and line positions, and ToDiagnostic rebuilds a location from them against
 * the compilation it is given.
 */
using System;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace LuaHost.Generator;

/// <summary>One generated source file.</summary>
internal sealed record GeneratedFile(string HintName, string Text);

/// <summary>A diagnostic kept as plain data (symbols and compilations must not leak into cached pipeline values).</summary>
internal sealed record DiagnosticInfo(string Id, string Message, string? FilePath, TextSpan Span, LinePositionSpan Lines)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor d, Location? location, params object[] args)
    {
        string message = string.Format(d.MessageFormat.ToString(), args);
        // A null path makes ToDiagnostic report with Location.None.
        if (location == null || !location.IsInSource) return new DiagnosticInfo(d.Id, message, null, default, default);
        FileLinePositionSpan lines = location.GetLineSpan();
        return new DiagnosticInfo(d.Id, message, location.SourceTree?.FilePath, location.SourceSpan, lines.Span);
    }

    public Diagnostic ToDiagnostic(Compilation compilation)
    {
        // Only the id is stored, so it must be one that ById can look up.
        DiagnosticDescriptor d = Diagnostics.ById(Id);
        Location location = Location.None;
        if (FilePath != null)
        {
            SyntaxTree? tree = null;
            foreach (SyntaxTree t in compilation.SyntaxTrees)
                if (t.FilePath == FilePath) { tree = t; break; }
            // The span is used in the tree only if it still fits the text; otherwise, or when no
            // tree has this path, the location is built from the stored path and lines.
            location = tree != null && Span.End <= tree.Length ? Location.Create(tree, Span) : Location.Create(FilePath, Span, Lines);
        }
        return Diagnostic.Create(d, location, Message);
    }
}

/// <summary>What one bind list produces.</summary>
internal sealed record ListOutput(EquatableArray<GeneratedFile> Files, EquatableArray<DiagnosticInfo> Diagnostics) : IEquatable<ListOutput>;
