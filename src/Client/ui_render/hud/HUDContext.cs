using Engine;
using Tev.Rendering.SRP;

/// <summary>Rebuilds dirty head-up-display graphics before each frame renders and hands out their materials.</summary>
public sealed class HUDContext
{
    private static HUDContext? instance;

    public static HUDContext Instance => instance ??= new HUDContext();

    public void OnBeforeRend()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>A copy of the active asset's HUD material with <paramref name="texture"/> as its main texture; none without an asset or material.</summary>
    public Material? AcquireMaterial(Texture? texture)
    {
        var source = SRPEngine.GetPipelineAsset()?.defaultHUDUIMaterial;
        if (!Engine.Object.IsAlive(source))
            return null;
        var material = new Material(source) { mainTexture = texture };
        return material;
    }
}
