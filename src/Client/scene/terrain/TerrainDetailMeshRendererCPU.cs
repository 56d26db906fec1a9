using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// For few instances or a device without instancing: places one copy of the source object per instance under the
/// terrain object, built on the first draw after it became dirty, and leaves the drawing to the scene. Its copies
/// are destroyed on a rebuild and when it is disposed. Main thread.
/// </summary>
public sealed class TerrainDetailMeshRendererCPU : TerrainDetailRenderer
{
    public readonly List<GameObject> detailGameObjects = [];

    public TerrainDetailMeshRendererCPU(TerrainDetailObj detailObject, SRPTerrainData terrainData)
        : base(detailObject, terrainData)
    {
    }

    public override void Draw(PipelineContext pipelineContext)
    {
        var detail = pipelineContext.terrainSetting?.detail;
        if (detail?.analyze.off == true || !isDirty || !CheckValid())
            return;
        GatherDetailInfo(pipelineContext, false, detail?.cpuSetting.densityCulling.tileSize ?? new DetailDensityCulling().tileSize);
        DelAllMeshRenderers();
        CreateMeshRenderers();
        isDirty = false;
    }

    public void DelAllMeshRenderers()
    {
        foreach (var go in detailGameObjects)
        {
            if (Engine.Object.IsAlive(go))
                Engine.Object.Destroy(go);
        }
        detailGameObjects.Clear();
    }

    public void CreateMeshRenderers()
    {
        if (detailGameObjects.Count > 0 || detailObject.sourceObject is not { } source)
            return;
        var parent = terrainData.terrainObject?.transform;
        foreach (var m in objToWorldMatrixs)
        {
            Matrix4x4.Decompose(m, out var scale, out var rotation, out var position);
            var copy = Engine.Object.Instantiate(source);
            var t = copy.transform;
            t.position = position;
            t.localScale = scale;
            t.localRotation = rotation;
            if (parent is not null)
                t.SetParent(parent, true);
            detailGameObjects.Add(copy);
        }
    }

    /// <summary>The copies go with the renderer, so a despawned object leaves nothing behind.</summary>
    public override void Dispose() => DelAllMeshRenderers();
}
