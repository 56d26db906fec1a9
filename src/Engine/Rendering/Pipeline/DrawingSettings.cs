using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// How draw renderers draws what it takes: the passes (by pass tag, in list order: a material's pass is drawn for
/// each listed tag it answers to), sorting, the main light, per-object data and an optional override material.
/// </summary>
public struct DrawingSettings
{
    /// <summary>How many pass tags one draw may list.</summary>
    public const int maxShaderPasses = 16;

    private TagBuffer tags;

    public SortingSettings sortingSettings;

    /// <summary>Index of the main light in the culling results' visible lights, or -1.</summary>
    public int mainLightIndex;

    public bool enableDynamicBatching;

    /// <summary>Renderers that share a mesh, a material and a pass are drawn instanced when the shader supports it.</summary>
    public bool enableInstancing;

    public PerObjectData perObjectData;

    /// <summary>Every renderer is drawn with this material instead of its own (its own still picks the passes).</summary>
    public Material? overrideMaterial;

    /// <summary>The pass of <see cref="overrideMaterial"/> that is drawn.</summary>
    public int overrideMaterialPassIndex;

    /// <summary>Settings that draw the passes tagged <paramref name="shaderPassName"/>, sorted by <paramref name="sortingSettings"/>.</summary>
    public DrawingSettings(ShaderTagId shaderPassName, SortingSettings sortingSettings)
    {
        this.sortingSettings = sortingSettings;
        mainLightIndex = -1;
        enableDynamicBatching = false;
        enableInstancing = true;
        perObjectData = PerObjectData.None;
        overrideMaterial = null;
        overrideMaterialPassIndex = 0;
        tags[0] = shaderPassName;
    }

    /// <summary>Sets the pass tag at <paramref name="index"/>; the list ends at its first empty slot.</summary>
    public void SetShaderPassName(int index, ShaderTagId shaderPassName)
    {
        if ((uint)index >= maxShaderPasses)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"At most {maxShaderPasses} pass tags.");
        tags[index] = shaderPassName;
    }

    public readonly ShaderTagId GetShaderPassName(int index)
    {
        if ((uint)index >= maxShaderPasses)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"At most {maxShaderPasses} pass tags.");
        return tags[index];
    }

    /// <summary>The listed tags up to the first empty slot.</summary>
    internal readonly int TagCount
    {
        get
        {
            for (var i = 0; i < maxShaderPasses; i++)
                if (tags[i] == ShaderTagId.none)
                    return i;
            return maxShaderPasses;
        }
    }

    [InlineArray(maxShaderPasses)]
    private struct TagBuffer
    {
        private ShaderTagId element;
    }
}
