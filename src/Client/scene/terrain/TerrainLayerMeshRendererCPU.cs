using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Draws a mesh layer: the layer object's own mesh with the terrain material, not instanced and not culled. The
/// object's renderer is kept out of the pipeline's own passes (rendering layer mask 0) while this draws it, and
/// gets its mask back on dispose. Main thread.
/// </summary>
public sealed class TerrainLayerMeshRendererCPU : TerrainLayerRenderer
{
    public uint oldRenderingLayerMask;
    public MeshRenderer? oldMeshRenderer;

    public TerrainLayerMeshRendererCPU(SRPTerrainData terrainData, TerrainLayer terrainLayer)
        : base(terrainData, terrainLayer)
    {
    }

    public override void Draw(PipelineContext pipelineContext)
    {
        if (terrainLayer.layerObject is not { activeInHierarchy: true } layerObject
            || layerObject.GetComponent<MeshRenderer>() is not { } meshRenderer
            || layerObject.GetComponent<MeshFilter>() is not { sharedMesh: { } mesh })
            return;
        if (oldMeshRenderer is null && meshRenderer.renderingLayerMask != 0)
        {
            oldMeshRenderer = meshRenderer;
            oldRenderingLayerMask = meshRenderer.renderingLayerMask;
        }
        meshRenderer.renderingLayerMask = 0;
        if (material is null)
        {
            if (pipelineContext.terrainSetting?.patch.shader is not { } shader)
                return;
            material = new Material(shader) { name = $"TerrainLayer_{layerObject.name}", hideFlags = HideFlags.HideAndDontSave, enableInstancing = false };
        }
        var cmd = CommandBufferPool.Get("TerrainLayer");
        UpdateMaterialProperty(pipelineContext, meshRenderer, true);
        TryUpdateTerrainCollider(mesh);
        cmd.DrawMesh(mesh, layerObject.transform.localToWorldMatrix, material, 0, 0, propertyBlock);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        isDirty = false;
    }

    /// <summary>When dirty: a mesh collider over the drawn mesh instead of a terrain collider.</summary>
    public override void TryUpdateTerrainCollider(Mesh? mesh)
    {
        if (!isDirty || terrainLayer.layerObject is not { } layerObject)
            return;
        if (layerObject.GetComponent<TerrainCollider>() is { } terrainCollider)
            Engine.Object.DestroyImmediate(terrainCollider);
        var collider = layerObject.GetComponent<MeshCollider>() ?? layerObject.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
    }

    /// <summary>The renderer's own lightmap slot and scale-offset.</summary>
    public override void UpdateLightmapMaterialProperty(MeshRenderer? meshRenderer)
    {
        if (meshRenderer is null)
        {
            ApplyLightmap(-1, default);
            return;
        }
        ApplyLightmap(meshRenderer.lightmapIndex, meshRenderer.lightmapScaleOffset);
    }

    /// <summary>The renderer's closest probes by the engine's blend; the first two with a texture, at the first entry's weight.</summary>
    public override void UpdateReflectionProbesMaterialProperty(PipelineContext pipelineContext, MeshRenderer? meshRenderer)
    {
        if (meshRenderer is null)
            return;
        reflectionProbeBlendInfos.Clear();
        meshRenderer.GetClosestReflectionProbes(reflectionProbeBlendInfos);
        if (reflectionProbeBlendInfos.Count == 0)
            return;
        var weight = reflectionProbeBlendInfos[0].weight;
        var slot = 0;
        foreach (var info in reflectionProbeBlendInfos)
        {
            if (slot == 2)
                break;
            if (!Engine.Object.IsAlive(info.probe) || info.probe.texture is null)
                continue;
            UpdateReflectionProbeMaterialProperty(info.probe, slot++, weight);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Engine.Object.IsAlive(oldMeshRenderer) && oldRenderingLayerMask != 0)
            oldMeshRenderer.renderingLayerMask = oldRenderingLayerMask;
    }
}
