/*
 * Pairs generated files with their diagnostics and compares both element by element, in order,
 * since ImmutableArray's own equality looks just at the backing array.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Lua.Generator;

/// <summary>What one binding list generates; compared by value so unchanged output stops the pipeline.</summary>
internal sealed class GenerationResult : IEquatable<GenerationResult>
{
    public GenerationResult(ImmutableArray<(string Hint, string Text)> files, ImmutableArray<Diagnostic> diagnostics)
    {
        Files = files;
        Diagnostics = diagnostics;
    }

    public ImmutableArray<(string Hint, string Text)> Files { get; }

    public ImmutableArray<Diagnostic> Diagnostics { get; }

    public bool Equals(GenerationResult? other) =>
        other is not null && Files.SequenceEqual(other.Files) && Diagnostics.SequenceEqual(other.Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as GenerationResult);

    /// <summary>
    /// Hashes the hint and just the length of each text, which is cheap. Equal results still hash
    /// alike; Equals tells apart texts of one length.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var (hint, text) in Files)
            hash = hash * 31 + hint.GetHashCode() + text.Length;
        return hash;
    }
}
