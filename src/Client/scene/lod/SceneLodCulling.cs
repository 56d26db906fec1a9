using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// What both mesh-pool cullers share: the data and root they gather renderers from, the mesh pool, and the rules for
/// showing, hiding and switching a renderer's level. Main thread.
/// </summary>
public class SceneLodCulling : ILODCulling
{
    /// <summary>A renderer's world box when gathered.</summary>
    public struct CullingBounds
    {
        public Vector3 center;
        public Vector3 extent;

        public CullingBounds(Vector3 center, Vector3 extent)
        {
            this.center = center;
            this.extent = extent;
        }
    }

    internal const string TransformMismatch = "[SceneLOD] Transform结点数量对不上！请点击构建数据！";
    internal const string MeshRendererMissing = "[SceneLOD] MeshRenderer组件丢失！请点击构建数据！";
    internal const string MeshFilterMissing = "[SceneLOD] MeshFilter组件丢失！请点击构建数据！";
    internal const string LightMapInfosMismatch = "[SceneLOD] LightMapInfos数量对不上！请点击构建数据！";
    internal const string MeshInfoIndexOutOfRange = "[SceneLOD] 第{0}个渲染器的MeshInfo索引越界！请点击构建数据！";
    internal const string LodsTooShort = "[SceneLOD] 第{0}个渲染器的LOD数量对不上！请点击构建数据！";

    public GameObject? cullingRoot;
    public SceneLODsData? data;
    public bool useEvalute = true;
    public bool isDirty = true;
    public SceneLodMeshPool? meshPool;

    /// <summary>Entry k: the engine lightmap index where level k+1's textures begin; shared with the scene component.</summary>
    public List<int> lightMapIndexOffsetMap = [];

    public SceneLodCulling(GameObject? cullingRoot, SceneLODsData? data, SceneLodMeshPool? meshPool)
    {
        this.cullingRoot = cullingRoot;
        this.data = data;
        this.meshPool = meshPool;
    }

    public void SetDirty() => isDirty = true;

    public virtual void Culling(PipelineContext pipelineContext)
    {
    }

    public virtual void Dispose()
    {
    }

    public virtual void RevertAllLodRenderers()
    {
    }

    public void SetLightMapIndexOffsetMap(List<int> map) => lightMapIndexOffsetMap = map;

    /// <summary>
    /// Walks every transform path from the root and appends each renderer and its world box; false at the first
    /// renderer the data no longer fits (logged), keeping what was appended before it.
    /// </summary>
    public bool GatherRendererInfos(List<LODRenderer> rendererList, List<CullingBounds> boundsList)
    {
        if (data is null || !Engine.Object.IsAlive(cullingRoot))
            return false;
        var paths = data.transformPaths;
        for (var i = 0; i < paths.Count; i++)
        {
            var transform = cullingRoot!.transform;
            var path = paths[i];
            for (var p = 0; p < path.Count; p++)
            {
                var child = path[p];
                if (child < 0 || child >= transform.childCount)
                    return Fail(TransformMismatch);
                transform = transform.GetChild(child);
            }
            var go = transform.gameObject;
            if (!go.TryGetComponent<MeshRenderer>(out var renderer))
                return Fail(MeshRendererMissing + go.name);
            if (!go.TryGetComponent<MeshFilter>(out var filter))
                return Fail(MeshFilterMissing);
            if (i >= data.lightMapInfos.Count)
                return Fail(LightMapInfosMismatch);
            // Caught here rather than in every frame's update, which would throw on them.
            if (i >= data.indexMap.Count || (uint)data.indexMap[i] >= (uint)data.meshInfos.Count)
                return Fail(string.Format(MeshInfoIndexOutOfRange, i));
            if (!data.GetMeshInfo(i).HasAllLevels)
                return Fail(string.Format(LodsTooShort, i));
            rendererList.Add(new LODRenderer
            {
                index = i,
                filter = filter,
                renderer = renderer,
                originalLayer = renderer.renderingLayerMask,
                originalMesh = filter.sharedMesh,
                sceneLightMapInfos = data.lightMapInfos[i],
            });
            var bounds = renderer.bounds;
            boundsList.Add(new CullingBounds(bounds.center, bounds.extents));
        }
        return true;
    }

    /// <summary>Shows or hides a live renderer; false when it is missing, gone or already so.</summary>
    public static bool UpdateLodRendererVisibility(LODRenderer? renderer, bool active)
    {
        if (renderer is null || renderer.IsInValid() || renderer.IsActive() == active)
            return false;
        renderer.SetActive(active);
        return true;
    }

    /// <summary>
    /// Gives a visible renderer the mesh of a level, or the nearest pooled one below it while that level loads (asked
    /// for asynchronously); true when its mesh changed.
    /// </summary>
    public bool UpdateLodRendererMeshLod(LODRenderer? renderer, int lodLevel)
    {
        if (renderer is null || renderer.IsInValid() || !renderer.IsActive())
            return false;
        var meshInfo = data!.GetMeshInfo(renderer.index);
        lodLevel = ClampLevel(meshInfo, lodLevel);
        if (renderer.GetLodLevel() == lodLevel)
            return false;
        var before = renderer.GetSharedMesh();
        if (lodLevel == 0)
        {
            SetSharedMesh(renderer, renderer.originalMesh, 0);
        }
        else if (meshPool is not null && meshPool.TryGetMesh(meshInfo.key, lodLevel, out var mesh, out var meshLevel))
        {
            SetSharedMesh(renderer, mesh, meshLevel);
            if (meshLevel != lodLevel)
                meshPool.LoadMesh(meshInfo, lodLevel, true);
        }
        else
        {
            meshPool?.LoadMesh(meshInfo, lodLevel, true);
            SetSharedMesh(renderer, renderer.originalMesh, 0);
        }
        return !ReferenceEquals(before, renderer.GetSharedMesh());
    }

    /// <summary>The mesh at a level with its lightmap block: level 0 uses the scene's own lightmaps.</summary>
    public void SetSharedMesh(LODRenderer renderer, Mesh? mesh, int lodLevel)
    {
        var offset = lodLevel > 0 && lightMapIndexOffsetMap.Count >= lodLevel ? lightMapIndexOffsetMap[lodLevel - 1] : 0;
        renderer.SetSharedMesh(mesh, lodLevel, offset);
    }

    public static void RevertAllLodRendererVisibility(List<LODRenderer> renderers)
    {
        foreach (var renderer in renderers)
            UpdateLodRendererVisibility(renderer, true);
    }

    public void RevertAllLodRendererMeshLod(List<LODRenderer> renderers)
    {
        foreach (var renderer in renderers)
        {
            if (!renderer.IsInValid())
                SetSharedMesh(renderer, renderer.originalMesh, 0);
        }
    }

    /// <summary>A level never beyond the mesh info's last entry, so a pool lookup stays inside the data.</summary>
    protected static int ClampLevel(in SceneMeshInfo meshInfo, int lodLevel) =>
        Math.Clamp(lodLevel, 0, Math.Max(0, (meshInfo.lods?.Length ?? 1) - 1));

    private static bool Fail(string message)
    {
        Debug.LogError(message);
        return false;
    }
}
