using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

public partial class ActorRender
{
    [NonSerialized] private SkinnedMeshRenderer[]? skinnedMeshRenderers;

    /// <summary>Registers the actor with the high-quality shadows under its object's instance id, once.</summary>
    public void AddHighQualityShadow() => HighQualityShadows.actorRenders.TryAdd(gameObject.GetInstanceID(), this);

    public void RemoveHighQualityShadow() => HighQualityShadows.actorRenders.Remove(gameObject.GetInstanceID());

    /// <summary>The skinned renderers of the render list, collected on the first call and kept.</summary>
    public SkinnedMeshRenderer[] GetSkinnedMeshRenderers()
    {
        if (skinnedMeshRenderers is not null)
            return skinnedMeshRenderers;
        var found = new List<SkinnedMeshRenderer>();
        foreach (var item in renderList)
        {
            if (item.renderer is SkinnedMeshRenderer skinned && IsAlive(skinned))
                found.Add(skinned);
        }
        skinnedMeshRenderers = found.ToArray();
        return skinnedMeshRenderers;
    }

    /// <summary>
    /// Hands the planar-shadow position and plane to every cloned material of the render list that takes them; stops
    /// at the first renderer without clones.
    /// </summary>
    public void UpdateScenePlanarShadow()
    {
        var position = new Vector4(scenePlanarShadowPosition.X, scenePlanarShadowPosition.Y, scenePlanarShadowPosition.Z, 1f);
        var plane = new Vector4(scenePlanarShadowPlane, 0f);
        foreach (var item in renderList)
        {
            var materials = MaterialMgr.Instance.GetClonedMaterials(item.renderer);
            if (materials.Length == 0)
                return;
            foreach (var material in materials)
            {
                if (material is null || !material.HasProperty(ShaderProperty.PlanarShadowPosition))
                    continue;
                material.SetVector(ShaderProperty.PlanarShadowPosition, position);
                material.SetVector(ShaderProperty.PlanarShadowPlane, plane);
            }
        }
    }
}
