using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator;

/// <summary>
/// Generates the Lua binding of every class marked [LuaBindings]: one static C function (a trampoline) per bound
/// member and overload group, the registration of classes, enums and delegate types, and one adapter class per
/// delegate type. No reflection runs on any call path.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.SyntaxProvider.ForAttributeWithMetadataName(
            BindingList.BindingsAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (syntax, cancel) => Generate((INamedTypeSymbol)syntax.TargetSymbol, syntax.SemanticModel.Compilation, cancel));
        context.RegisterSourceOutput(lists, static (output, result) =>
        {
            foreach (var diagnostic in result.Diagnostics)
                output.ReportDiagnostic(diagnostic);
            foreach (var (hint, text) in result.Files)
                output.AddSource(hint, SourceText.From(text, System.Text.Encoding.UTF8));
        });
    }

    private static GenerationResult Generate(INamedTypeSymbol list, Compilation compilation, CancellationToken cancel)
    {
        if (list.ContainingType is not null)
        {
            return new GenerationResult(
                ImmutableArray<(string, string)>.Empty,
                ImmutableArray.Create(Diagnostic.Create(Diagnostics.BadList, list.Locations.FirstOrDefault(), list.ToDisplayString())));
        }
        var builder = new ModelBuilder(compilation, BindingList.Read(list));
        builder.Build();
        cancel.ThrowIfCancellationRequested();
        var emitter = new Emitter(list, builder);
        emitter.Emit();
        var files = emitter.Files.Select(f => (f.Hint.EndsWith(".g.cs", StringComparison.Ordinal) ? f.Hint : list.Name + "." + f.Hint + ".g.cs", f.Text));
        return new GenerationResult(files.ToImmutableArray(), builder.Diagnostics.ToImmutableArray());
    }
}
