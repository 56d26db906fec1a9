using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Records the cluster draws: one indirect instanced draw of the fixed mesh per batch. Main thread.</summary>
public static class ClusterDrawUtility
{
    /// <summary>Render queue of alpha-tested batches.</summary>
    public const int AlphaTestQueue = 2450;

    private static readonly Vector4 LightmapDecodeValue = new(2f, 1f, 0f, 0f);

    /// <summary>Light probes, reflection probes, lightmaps, light data and the occlusion probe (283).</summary>
    public const PerObjectData FullPerObjectData = PerObjectData.LightProbe | PerObjectData.ReflectionProbes | PerObjectData.Lightmaps
        | PerObjectData.LightData | PerObjectData.OcclusionProbe;

    public static ClusterDrawSetting CreateDrawingSetting(string shaderPassName) => new(FullPerObjectData, shaderPassName, true);

    public static ClusterFilteringSetting CreateFilterSetting(RenderQueueRange range, int layerMask, uint renderingLayerMask) =>
        new(range, false, layerMask, renderingLayerMask);

    /// <summary>Binds the materials once, the lightmap array with its decode values, and the probe data into the block.</summary>
    public static void UpdateDrawSetting(PipelineContext ctx, ClusterContext context, CommandBuffer cmd, MaterialPropertyBlock block, in ClusterDrawSetting drawSetting)
    {
        var binder = context.materialBinder!;
        binder.BindAllMaterials(context);
        if ((drawSetting.perObjectData & PerObjectData.Lightmaps) != 0 && binder.GetLightmapAtlas(context) is { } lightmaps)
        {
            cmd.SetGlobalTexture(BuiltinShaderProperties.Lightmap, new RenderTargetIdentifier(lightmaps));
            cmd.SetGlobalVector(ClusterShaderID.LightmapDecode, LightmapDecodeValue);
        }
        block.Clear();
        if ((drawSetting.perObjectData & PerObjectData.LightProbe) != 0)
            LightProbeUtility.SampleLightProbe(Vector3.Zero, block);
        if ((drawSetting.perObjectData & PerObjectData.ReflectionProbes) != 0)
            ReflectionProbeUtility.SampleReflectionProbe(ctx, block);
    }

    /// <summary>
    /// The shared buffers and values, then one draw per batch in list order. "_ClusterDataIndicesOffset" is the sum of
    /// the cluster counts of every batch before, drawn or not, since the compacted list keeps each batch's full range.
    /// A batch without a material or without the pass is skipped, so is an alpha-tested one when the filter ignores them.
    /// </summary>
    public static void DrawPass(ClusterContext context, CommandBuffer cmd, in ClusterDrawSetting drawSetting, in ClusterFilteringSetting filteringSetting,
        MaterialPropertyBlock block)
    {
        var data = context.clusterData!;
        var buffers = context.buffers!;
        var binder = context.materialBinder!;
        cmd.SetGlobalInt(ClusterShaderID.ClusterPerTriangleCount, ClusterCore.ClusterTriangleCount);
        cmd.SetGlobalBuffer(ClusterShaderID.ClusterVertices, buffers.verticesBuffer);
        cmd.SetGlobalBuffer(ClusterShaderID.ClusterIndices, buffers.indicesBuffer);
        cmd.SetGlobalBuffer(ClusterShaderID.ClusterClusterDataArray, buffers.clusterDataBuffer);
        cmd.SetGlobalInteger(ClusterShaderID.ClusterVerticesCount, (int)data.verticesCount);
        cmd.SetGlobalFloat(ClusterShaderID.ClusterVerticesScale, data.verticesScale);
        cmd.SetGlobalFloat(ClusterShaderID.ClusterVerticesUVScale, data.verticesUVScale);
        cmd.SetGlobalBuffer(ClusterShaderID.ClusterVisibleArrayVS, buffers.clustertResultVisibleCompactionBuffer);
        cmd.SetGlobalBuffer(ClusterShaderID.TriangleVisibleArrayVS, buffers.triangleResultVisibleBuffer);
        cmd.SetGlobalBuffer(ClusterShaderID.ClusterPerObjectDatasVS, buffers.clusterPerObjectDataVSBuffer);
        cmd.SetKeyword(ClusterShaderID.TriangleCullingKeyword, context.setting!.useTriangleCulling);
        var offset = 0;
        var batches = data.clusterBatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var first = offset;
            offset += batch.batchClusterCount;
            var material = binder.GetMaterial(batch.batchIndex);
            var pass = material?.FindPass(drawSetting.shaderPassName) ?? -1;
            if (pass < 0 || (batch.renderQueue == AlphaTestQueue && filteringSetting.IgnoreAlphaTest))
                continue;
            cmd.SetGlobalInteger(ClusterShaderID.ClusterDataIndicesOffset, first);
            cmd.SetKeyword(ClusterShaderID.LightmapKeyword, batch.isLightmapOn && drawSetting.useLightmap);
            cmd.DrawMeshInstancedIndirect(context.clusterMesh!, 0, material!, pass, buffers.indirectBufferWithArgs!,
                ClusterBuffers.argsStride * sizeof(uint) * batch.batchIndex, block);
        }
        cmd.DisableShaderKeyword(ClusterShaderID.LightmapKeyword);
    }
}
