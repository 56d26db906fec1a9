using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator.Tests;

/// <summary>The binding generator run over a compilation of source snippets, as the build runs it.</summary>
internal sealed class GeneratorRun
{
    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(LoadReferences);

    private GeneratorRun(ImmutableArray<Diagnostic> diagnostics, ImmutableArray<GeneratedSourceResult> sources, Compilation output)
    {
        Diagnostics = diagnostics;
        Sources = sources;
        Output = output;
    }

    /// <summary>What the generator reported.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    public ImmutableArray<GeneratedSourceResult> Sources { get; }

    /// <summary>The snippets with the generated sources added.</summary>
    public Compilation Output { get; }

    /// <summary>Every generated file in one text, for looking up what was emitted.</summary>
    public string Generated => string.Join("\n", Sources.Select(s => s.SourceText.ToString()));

    /// <summary>Compiles <paramref name="sources"/> (which must compile on their own) and runs the generator over them.</summary>
    public static GeneratorRun Of(params string[] sources)
    {
        var trees = sources.Select((text, i) => CSharpSyntaxTree.ParseText(text, ParseOptions, $"Snippet{i}.cs"));
        var compilation = CSharpCompilation.Create("Snippets", trees, References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // A typo in a snippet would otherwise pass as "the generator reported nothing".
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        GeneratorDriver driver = CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()], parseOptions: ParseOptions);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = Assert.Single(driver.GetRunResult().Results);
        Assert.Null(result.Exception);
        return new GeneratorRun(diagnostics, result.GeneratedSources, output);
    }

    /// <summary>Errors and warnings of the output compilation that lie in generated files.</summary>
    public List<Diagnostic> GeneratedCodeProblems()
    {
        var generated = Sources.Select(s => s.SyntaxTree).ToHashSet();
        return Output.GetDiagnostics()
            .Where(d => d.Severity >= DiagnosticSeverity.Warning && d.Location.SourceTree is { } tree && generated.Contains(tree))
            .ToList();
    }

    // The framework the tests run on, and the assemblies whose types the generator matches on and its output calls.
    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetDirectoryName(p) == framework)
            .Append(typeof(Lua.Binding.LuaBindAttribute).Assembly.Location)
            .Append(typeof(Engine.Color).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    }
}
