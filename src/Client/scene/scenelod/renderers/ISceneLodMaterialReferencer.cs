namespace Tev.Rendering.SRP.SceneModule;

/// <summary>A user of a shared LOD material, told when its textures are in. Main thread.</summary>
public interface ISceneLodMaterialReferencer
{
    int GetReferencerID();

    /// <summary>The material is ready for the level this referencer asked it for.</summary>
    void OnLodMaterialReady(int lodLevel, Engine.Material material);
}
