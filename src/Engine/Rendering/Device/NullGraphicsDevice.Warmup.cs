/*
 * Counts shader warm-ups without compiling anything, by keeping each distinct shader, pass and
 * keyword combination in a set.
 */
namespace Engine.Rendering;

public sealed partial class NullGraphicsDevice
{
    private readonly HashSet<(Shader Shader, int Pass, string Keywords)> warmed = [];

    /// <summary>Distinct pass variants warmed so far; warming one again does not count.</summary>
    public int WarmedVariantCount => warmed.Count;

    public void WarmupShader(Shader shader, int passIndex, string[] keywords, ReadOnlySpan<VertexAttributeDescriptor> layout)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentOutOfRangeException.ThrowIfNegative(passIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(passIndex, shader.passCount);
        // Sorting makes the key independent of keyword order: B, A and A, B both become "A B".
        var sorted = keywords.Order(StringComparer.Ordinal);
        warmed.Add((shader, passIndex, string.Join(' ', sorted)));
    }
}
