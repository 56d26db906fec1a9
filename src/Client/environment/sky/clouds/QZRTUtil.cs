using Engine;

/// <summary>Render targets kept across frames by the cloud feature.</summary>
public static class QZRTUtil
{
    /// <summary>Keeps an array of exactly <paramref name="size"/> elements; else a new one filled with <paramref name="initialValue"/>.</summary>
    public static void EnsureArray<T>(ref T[]? array, int size, T initialValue)
    {
        if (array is not null && array.Length == size)
            return;
        array = new T[size];
        Array.Fill(array, initialValue);
    }

    /// <summary>
    /// Keeps a held texture of the same size, format, filter and samples (its contents discarded) and answers false;
    /// else releases it and takes a new temporary one, named, with repeat wrapping, and answers true.
    /// </summary>
    public static bool EnsureRenderTarget(ref RenderTexture? texture, int width, int height, RenderTextureFormat format, FilterMode filterMode,
        string name, int depthBits = 0, int antiAliasing = 1)
    {
        if (texture is not null && (texture.width != width || texture.height != height || texture.format != format
            || texture.filterMode != filterMode || texture.antiAliasing != antiAliasing))
        {
            RenderTexture.ReleaseTemporary(texture);
            texture = null;
        }
        if (texture is not null)
        {
            texture.DiscardContents();
            return false;
        }
        texture = RenderTexture.GetTemporary(width, height, depthBits, format, antiAliasing);
        texture.name = name;
        texture.filterMode = filterMode;
        texture.wrapMode = TextureWrapMode.Repeat;
        return true;
    }

    /// <summary>A colour target at the camera's pixel size: one sample, 2D, the default format, no depth and no mips.</summary>
    public static RenderTextureDescriptor GetRenderTextureDescriptor(Camera camera) =>
        new(camera.pixelWidth, camera.pixelHeight, RenderTextureFormat.Default, 0) { msaaSamples = 1, useMipMap = false };
}
