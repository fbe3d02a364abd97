using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaHost.Generator;

/// <summary>
/// Generates the Lua bindings of every class marked [LuaBindList]: one file per bound type and a
/// registration the list adds to LuaBindings from a module initializer. The bindings depend on
/// the bound types' members anywhere in the compilation and its references, so the list is
/// re-read against each compilation; equal output is cached and not re-emitted.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<string> lists = context.SyntaxProvider.ForAttributeWithMetadataName(
            BindList.ListAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => ((INamedTypeSymbol)ctx.TargetSymbol).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));

        IncrementalValuesProvider<ListOutput> outputs = lists
            .Combine(context.CompilationProvider)
            .Select(static (pair, ct) =>
            {
                INamedTypeSymbol? list = Find(pair.Right, pair.Left);
                return list == null
                    ? new ListOutput(new EquatableArray<GeneratedFile>(ImmutableArray<GeneratedFile>.Empty), new EquatableArray<DiagnosticInfo>(ImmutableArray<DiagnosticInfo>.Empty))
                    : ListEmitter.Emit(pair.Right, list);
            });

        context.RegisterSourceOutput(outputs, static (spc, output) =>
        {
            foreach (GeneratedFile f in output.Files) spc.AddSource(f.HintName, f.Text);
        });

        // Diagnostics are placed in the compilation's own syntax trees, so #pragma warning and
        // per-file severities apply to them as to any other diagnostic of that source.
        IncrementalValuesProvider<(ListOutput Output, Compilation Compilation)> reports = outputs
            .Where(static o => o.Diagnostics.Items.Length > 0)
            .Combine(context.CompilationProvider);
        context.RegisterSourceOutput(reports, static (spc, pair) =>
        {
            foreach (DiagnosticInfo d in pair.Output.Diagnostics) spc.ReportDiagnostic(d.ToDiagnostic(pair.Compilation));
        });
    }

    static INamedTypeSymbol? Find(Compilation compilation, string fullyQualified)
    {
        string metadata = fullyQualified.StartsWith("global::") ? fullyQualified.Substring(8) : fullyQualified;
        return compilation.GetTypeByMetadataName(metadata);
    }
}
