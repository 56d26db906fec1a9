namespace Engine;

public partial class RenderTexture
{
    /// <summary>
    /// A texture of the description from the temporary pool: one released earlier with an equal description, else a
    /// new one. Give it back with <see cref="ReleaseTemporary"/>; the pool frees textures unused for a few frames.
    /// Main thread; the pool owns the texture.
    /// </summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor desc) => RenderTexturePool.Get(desc);

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        int antiAliasing = 1) =>
        RenderTexturePool.Get(new RenderTextureDescriptor(width, height, format, depthBuffer) { msaaSamples = antiAliasing });

    /// <summary>Returns a temporary texture to the pool; null, and textures not from the pool, are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is not null)
            RenderTexturePool.Release(temp);
    }
}
