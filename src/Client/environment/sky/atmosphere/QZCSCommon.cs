using Engine;

/// <summary>Look-up textures made for compute kernels, and whole-texture dispatches.</summary>
public static class QZCSCommon
{
    /// <summary>Keeps a texture of the size; else releases it and makes a random-write, linear, bilinear one at once.</summary>
    public static void CheckOrCreateLUT(ref RenderTexture? lut, Vector2Int size, RenderTextureFormat format)
    {
        if (lut is not null && lut.width == size.x && lut.height == size.y)
            return;
        if (lut is not null)
        {
            lut.Release();
            Engine.Object.DestroyImmediate(lut);
        }
        lut = new RenderTexture(new RenderTextureDescriptor(size.x, size.y, format, 0) { sRGB = false, useMipMap = false, enableRandomWrite = true })
        {
            name = "IntegralCPDensityLUT",
            filterMode = FilterMode.Bilinear,
        };
        lut.Create();
    }

    /// <summary>Dispatches one thread per texel of <paramref name="size"/> (whole groups only).</summary>
    public static void Dispatch(ComputeShader? computeShader, int kernel, Vector2Int size)
    {
        if (computeShader is null)
        {
            Debug.LogWarning("Computer shader for precompute scattering lut is empty");
            return;
        }
        computeShader.GetKernelThreadGroupSizes(kernel, out var x, out var y, out _);
        computeShader.Dispatch(kernel, size.x / (int)x, size.y / (int)y, 1);
    }
}
