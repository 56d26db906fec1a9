using Engine.Rendering;

namespace Engine;

public sealed partial class Shader
{
    private PassRuntime[]? passRuntime;

    /// <summary>What the renderer derives from one pass once: its keyword bits and its parsed render state.</summary>
    internal sealed class PassRuntime(ShaderKeywordSpace keywords, RenderStateTemplate state)
    {
        public ShaderKeywordSpace Keywords { get; } = keywords;

        public RenderStateTemplate State { get; } = state;
    }

    internal PassRuntime GetPassRuntime(int passIndex)
    {
        var runtime = passRuntime ??= new PassRuntime[passes.Count];
        if (runtime[passIndex] is { } known)
            return known;
        var pass = passes[passIndex];
        var owner = $"'{name}' pass {passIndex} '{pass.name}'";
        return runtime[passIndex] = new PassRuntime(new ShaderKeywordSpace(pass.keywordSets, owner), new RenderStateTemplate(pass.state, owner));
    }

    /// <summary>
    /// The level of detail passes may have: <see cref="globalMaximumLOD"/>, lowered by this shader's
    /// <see cref="maximumLOD"/> when that is above 0 (a shader's "#lod" is its first maximum).
    /// </summary>
    internal int EffectiveMaximumLOD => maximumLOD > 0 ? Math.Min(maximumLOD, globalMaximumLOD) : globalMaximumLOD;

    /// <summary>True when the pass's level of detail is within <see cref="EffectiveMaximumLOD"/>.</summary>
    internal bool IsPassWithinLOD(int passIndex) => passes[passIndex].lod <= EffectiveMaximumLOD;

    /// <summary>
    /// Index of the first pass with that name whose level of detail is within the limits, or -1. Several passes may
    /// share a name with different "#lod" values: the first that fits is drawn.
    /// </summary>
    public int FindPassWithinLOD(string passName)
    {
        for (var i = 0; i < passes.Count; i++)
            if (string.Equals(passes[i].name, passName, StringComparison.OrdinalIgnoreCase) && IsPassWithinLOD(i))
                return i;
        return -1;
    }

    /// <summary>
    /// Whether a draw of every pass (pass -1) draws pass <paramref name="passIndex"/>: within the level of detail, and the
    /// first of its name that is.
    /// </summary>
    internal bool IsDrawnByAllPasses(int passIndex)
    {
        if (!IsPassWithinLOD(passIndex))
            return false;
        var passName = passes[passIndex].name;
        for (var i = 0; i < passIndex; i++)
            if (string.Equals(passes[i].name, passName, StringComparison.OrdinalIgnoreCase) && IsPassWithinLOD(i))
                return false;
        return true;
    }

    /// <summary>The keywords the variant of this pass defines for a material (and the global keywords), sorted.</summary>
    public string[] GetVariantKeywords(int passIndex, Material? material, bool instanced = false)
    {
        var space = GetPassRuntime(passIndex).Keywords;
        return space.KeywordsOf(space.Select(material?.KeywordSet, instanced));
    }
}
