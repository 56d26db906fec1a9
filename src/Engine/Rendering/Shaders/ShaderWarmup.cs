/*
 * Resolves a variant's pass name to pass indices and asks the active device to compile each with
 * the variant's keywords. ShaderVariantCollection.WarmUp and the public method here both end in
 * WarmupVariant.
 */
namespace Engine.Rendering;

/// <summary>Compiles shader variants ahead of their first draw, on the active graphics device. Main thread.</summary>
public static class ShaderWarmup
{
    /// <summary>Compiles the variants of <paramref name="shader"/> that <paramref name="collection"/> lists, now.</summary>
    public static void WarmupShaderFromCollection(ShaderVariantCollection collection, Shader shader, ShaderWarmupSetup setup)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(shader);
        foreach (var variant in collection.variants)
        {
            if (ReferenceEquals(variant.shader, shader))
                WarmupVariant(shader, variant, setup);
        }
    }

    internal static void WarmupVariant(Shader shader, ShaderVariantCollection.ShaderVariant variant, ShaderWarmupSetup setup)
    {
        var keywords = variant.keywords.ToArray();
        // A default setup has no vdecl, so the device gets an empty layout instead of null.
        var layout = setup.vdecl ?? [];
        // An empty name stands for every pass, so one entry can cause several compilations.
        if (variant.pass.Length == 0)
        {
            for (var pass = 0; pass < shader.passCount; pass++)
                Graphics.activeDevice.WarmupShader(shader, pass, keywords, layout);
            return;
        }
        var index = shader.FindPass(variant.pass);
        // An unknown pass name is only logged, so the collection's remaining variants are still
        // warmed.
        if (index < 0)
        {
            Debug.LogWarning($"[ShaderWarmup] Shader '{shader.name}' has no pass '{variant.pass}'.");
            return;
        }
        Graphics.activeDevice.WarmupShader(shader, index, keywords, layout);
    }
}
