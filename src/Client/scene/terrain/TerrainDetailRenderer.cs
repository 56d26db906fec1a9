using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The draw pass of one detail object: builds one transform per instance in the object's tile order, reads the
/// source object's mesh, material and bounds, applies the touch effects and samples the light probe. The kinds of
/// detail renderer derive from it. Main thread.
/// </summary>
public abstract class TerrainDetailRenderer : ITerrainDetailDrawPass
{
    public const int shaderLodCount = 3;
    public const int meshLodCount = 3;

    /// <summary>LOD slots: mesh level × 3 + shader level.</summary>
    public const int lodCount = 9;

    public readonly TerrainDetailObj detailObject;
    public readonly SRPTerrainData terrainData;
    public Material? material;
    public Mesh? mesh;
    public Mesh? meshLod1;
    public Mesh? meshLod2;
    public MaterialPropertyBlock propertyBlock = new();
    public bool isDirty = true;
    public Vector3 boundsExtents;
    public readonly List<Matrix4x4> objToWorldMatrixs = [];
    public int[] ownTilesBornIndices = [];
    public Vector4[] ownTilesPositions = [];
    public int[] ownTilesCounters = [];
    public Bounds ownTilesBounds;

    protected TerrainDetailRenderer(TerrainDetailObj detailObject, SRPTerrainData terrainData)
    {
        this.detailObject = detailObject;
        this.terrainData = terrainData;
    }

    public virtual void SetDirty() => isDirty = true;

    public virtual void Dispose()
    {
    }

    public virtual void Draw(PipelineContext pipelineContext)
    {
    }

    public virtual void Release(PipelineContext pipelineContext)
    {
    }

    public virtual void Prepare(PipelineContext pipelineContext)
    {
    }

    /// <summary>There are instances, and the source object (or an active child) has a renderer with a material and a mesh.</summary>
    public bool CheckValid() => detailObject.DetailisObjCount > 0 && FindSourceRenderer(out _, out _);

    /// <summary>The first mesh renderer with a shared material under the source object, with its mesh filter's mesh.</summary>
    protected bool FindSourceRenderer(out MeshRenderer renderer, out Mesh sourceMesh)
    {
        renderer = null!;
        sourceMesh = null!;
        if (detailObject.sourceObject is not { } source)
            return false;
        var found = source.GetComponentInChildren<MeshRenderer>();
        if (found?.sharedMaterial is null || found.GetComponent<MeshFilter>()?.sharedMesh is not { } m)
            return false;
        renderer = found;
        sourceMesh = m;
        return true;
    }

    /// <summary>
    /// Settles the heights, takes the source object's mesh, material and bounds, builds the tile grid and one
    /// transform per instance; with <paramref name="isGPUDriven"/> each transform carries its tile index in M44.
    /// </summary>
    public void GatherDetailInfo(PipelineContext? pipelineContext, bool isGPUDriven, int tileSize)
    {
        detailObject.TryFixtoBackground();
        if (!FindSourceRenderer(out var renderer, out var sourceMesh))
            return;
        material = renderer.sharedMaterial!;
        material.enableInstancing = true;
        mesh = sourceMesh;
        meshLod1 = detailObject.meshLod1;
        meshLod2 = detailObject.meshLod2;
        boundsExtents = renderer.bounds.extents;
        var source = detailObject.sourceObject!.transform;
        var e = source.localEulerAngles;
        var s = source.localScale;
        detailObject.GetOwnTiles(tileSize, out ownTilesBornIndices, out ownTilesPositions, out ownTilesCounters);
        ownTilesBounds = BoundsUtility.CalcBoundsInPositions(ownTilesPositions);
        objToWorldMatrixs.Clear();
        var positions = detailObject.PositionsWS;
        for (var i = 0; i < positions.Count; i++)
        {
            var position = positions[i];
            var q = Quaternion.Euler(e.X, e.Y + detailObject.rotaionsOffsetY[i], e.Z);
            var scale = s * detailObject.scales[i];
            var m = Matrix4x4.TRS(position, q, scale);
            if (detailObject.needNormal)
            {
                var normal = detailObject.GetNormal(position);
                // No ground direction: the instance keeps its own rotation.
                if (normal != Vector3.Zero)
                    m = Matrix4x4.Rotate(q) * Matrix4x4.TRS(position, Quaternion.FromToRotation(Vector3.UnitY, normal), scale);
            }
            var tile = detailObject.GetOwnTileIndex(i);
            if (isGPUDriven && tile != -1)
                m.M44 = tile;
            objToWorldMatrixs.Add(m);
        }
    }

    /// <summary>
    /// The pass of each shader level ("Forward", "Forward_Mid", "Forward_Low" where the material has them) and the mesh
    /// of each mesh level (base, <see cref="meshLod1"/>, <see cref="meshLod2"/> where set); a level that is off repeats the first.
    /// </summary>
    protected void GatherLods(int[] lodShaders, Mesh?[] lodMeshs, bool useShaderLod, bool useMeshLod)
    {
        var forward = material?.FindPass(ShaderPassName.Forward) ?? -1;
        lodShaders[0] = lodShaders[1] = lodShaders[2] = Math.Max(0, forward);
        if (useShaderLod && material is not null)
        {
            var mid = material.FindPass(ShaderPassName.Forward_Mid);
            var low = material.FindPass(ShaderPassName.Forward_Low);
            if (mid >= 0)
                lodShaders[1] = mid;
            if (low >= 0)
                lodShaders[2] = low;
        }
        lodMeshs[0] = lodMeshs[1] = lodMeshs[2] = mesh;
        if (useMeshLod)
        {
            if (meshLod1 is not null)
                lodMeshs[1] = meshLod1;
            if (meshLod2 is not null)
                lodMeshs[2] = meshLod2;
        }
    }

    /// <summary>How many mesh levels and shader levels are drawn for this many instances.</summary>
    public (int meshCount, int shaderCount) GetDrawLodCount(DetailSetting.MeshLod meshLod, DetailSetting.ShaderLod shaderLod)
    {
        var n = detailObject.DetailisObjCount;
        var meshCount = 1;
        if (meshLod.useMeshLod && n >= meshLod.useThresholdCount && meshLod1 is not null)
            meshCount = meshLod2 is not null ? 3 : 2;
        var shaderCount = shaderLod.useShaderLod && n >= shaderLod.useThresholdCount ? 3 : 1;
        return (meshCount, shaderCount);
    }

    /// <summary>Switches the touch keyword off, then lets every registered touch effect set its state.</summary>
    public static void ApplyTouchEffect(CommandBuffer commandBuffer)
    {
        commandBuffer.DisableShaderKeyword(TerrainDetailTouchEffect.KeywordTouch);
        var effects = ListPool<ITerrainEffect>.Get();
        TerrainEffects.Instance.GetEffect(TerrainEffectType.Touch, effects);
        foreach (var effect in effects)
            effect.ApplyEffect(commandBuffer);
        ListPool<ITerrainEffect>.Release(effects);
    }

    /// <summary>The light probe at the spawn origin and the object's baked shadow colour, into a cleared block.</summary>
    public void UpdateMaterialProperty(PipelineContext? pipelineContext)
    {
        propertyBlock.Clear();
        LightProbeUtility.SampleLightProbe(detailObject.SpwanOrignalPosWS, propertyBlock);
        propertyBlock.SetVector(TerrainShaderID.DetailBakeShadowColor, detailObject.bakeShadowColor);
    }
}
