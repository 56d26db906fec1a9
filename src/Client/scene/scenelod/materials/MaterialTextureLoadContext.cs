namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One texture of a LOD material: its shader property, its asset and, once in, the texture. Pooled.</summary>
public sealed class MaterialTextureLoadContext
{
    internal static readonly ObjectPool<MaterialTextureLoadContext> s_Pool = new(context => context.Clear());

    public int propertyID = int.MaxValue;
    public string? bundleName;
    public string? assetName;
    public Engine.Texture? texture;

    /// <summary>The answer came (a texture or a failure); a failed slot keeps the material's own texture.</summary>
    public bool arrived;

    private void Clear()
    {
        propertyID = int.MaxValue;
        bundleName = null;
        assetName = null;
        texture = null;
        arrived = false;
    }
}
