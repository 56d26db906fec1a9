namespace Engine.Rendering;

/// <summary>
/// A settings asset listing shader variants to compile ahead of use: each entry names a shader, one of its
/// passes and one keyword set. Main thread.
/// </summary>
public sealed class ShaderVariantCollection : ScriptableObject
{
    /// <summary>One variant: a pass of a shader with exactly these keywords on.</summary>
    public sealed class ShaderVariant
    {
        public Shader? shader;

        /// <summary>The pass name; empty for every pass of the shader.</summary>
        public string pass = string.Empty;

        public List<string> keywords = [];
    }

    public List<ShaderVariant> variants = [];

    /// <summary>Distinct shaders listed.</summary>
    public int shaderCount => variants.Where(v => v.shader is not null).Select(v => v.shader).Distinct().Count();

    public int variantCount => variants.Count;

    /// <summary>Compiles every listed variant now.</summary>
    public void WarmUp()
    {
        foreach (var variant in variants)
        {
            if (variant.shader is { } shader)
                ShaderWarmup.WarmupVariant(shader, variant, default);
        }
    }
}
