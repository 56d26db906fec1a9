using System.Numerics;
using Engine;
using Engine.Profiling;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Shadows of spot and point lights other than the main light in one 2048-pixel atlas: a tile per spot light, six
/// (cube faces) per point light, at most 16 tiles. It is not one of the frame driver's items and its opening test
/// answers false: run as an item it only gives its atlas back. <see cref="PrepareRenderData"/> and
/// <see cref="RenderShadowmap"/> are driven by whoever wants these shadows (after the forward lights of the camera,
/// before its draws). Main thread.
/// </summary>
public sealed class AdditionalLightsShadowmap : IExecute
{
    public const int k_ShadowmapBufferBits = 16;
    public const int k_ShadowmapResolution = 2048;
    public const int k_MaxAdditionalLightShadowsCount = 16;
    public const string k_ProfilerTag = "Render Additional Shadows";

    private const string LightIndexError = "灯光索引错误：{0}, {1}";
    private const string LightTypeError = "非法的光源类型：";

    public static readonly Vector4 s_DefaultShadowParams = new(0f, 0f, 0f, -1f);

    /// <summary>Global shader property identifiers of the additional-light shadow receivers.</summary>
    public static class ConstantBuffer
    {
        public static readonly int _AdditionalLightsWorldToShadow = Shader.PropertyToID("_AdditionalLightsWorldToShadow");
        public static readonly int _AdditionalLightsShadowParams = Shader.PropertyToID("_AdditionalLightsShadowParams");
        public static readonly int _AdditionalShadowmapSize = Shader.PropertyToID("_AdditionalShadowmapSize");
        public static readonly int _ShadowBias = Shader.PropertyToID("_ShadowBias");
        public static readonly int _LightDirection = Shader.PropertyToID("_LightDirection");
    }

    public int shadowmapWidth;
    public int shadowmapHeight;
    public RenderTargetHandle shadowmap;
    public RenderTexture? shadowmapRT;
    public ShadowSliceData[]? sliceDatas;

    /// <summary>Per additional light (the forward lights' packing order): strength, normal bias, 1 for a point light, first tile.</summary>
    public readonly Vector4[] lightsShadowParams;

    public readonly Matrix4x4[] lightsWorldToShadow = new Matrix4x4[k_MaxAdditionalLightShadowsCount];

    /// <summary>Per tile: the visible light whose first tile it is, else -1.</summary>
    public readonly List<int> shadowLightVisibleIndices = new(k_MaxAdditionalLightShadowsCount);

    public int validShadowLightsCount;

    public readonly CustomSampler profilingSampler = CustomSampler.Create(k_ProfilerTag);

    // The engine's split of each tile (planes and sphere) limits the casters drawn into it.
    private readonly ShadowSplitData[] sliceSplits = new ShadowSplitData[k_MaxAdditionalLightShadowsCount];

    public AdditionalLightsShadowmap()
    {
        shadowmap.Init("_AdditionalLightsShadowmapTexture");
        var count = ForwardLight.GetMaxAdditionalLightsCount();
        lightsShadowParams = new Vector4[count > 0 ? count : 32];
        Array.Fill(lightsShadowParams, s_DefaultShadowParams);
        for (var i = 0; i < k_MaxAdditionalLightShadowsCount; i++)
            shadowLightVisibleIndices.Add(-1);
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
        {
            TryReleaseShadowmapRT();
            return;
        }
        if (processStep != ProcessStep.CameraRender || !(pipelineContext.isMainCamera || pipelineContext.isEditModeCamera))
            return;
        _ = IsAdditionalShadowOpening(pipelineContext);
        TryReleaseShadowmapRT();
    }

    /// <summary>Asks whether shadows are supported, and answers false whatever the answer: this pipeline draws no additional-light shadows by itself.</summary>
    public bool IsAdditionalShadowOpening(PipelineContext pipelineContext)
    {
        _ = SRPQualityManager.Instance.IsSupportShadow();
        return false;
    }

    /// <summary>Picks the shadowed lights, computes every tile's matrices and lays out the atlas.</summary>
    public void PrepareRenderData(PipelineContext pipelineContext)
    {
        validShadowLightsCount = 0;
        for (var i = 0; i < shadowLightVisibleIndices.Count; i++)
            shadowLightVisibleIndices[i] = -1;
        Array.Fill(lightsShadowParams, s_DefaultShadowParams);
        shadowmapWidth = k_ShadowmapResolution;
        shadowmapHeight = k_ShadowmapResolution;
        if (sliceDatas is null || sliceDatas.Length != k_MaxAdditionalLightShadowsCount)
        {
            sliceDatas = new ShadowSliceData[k_MaxAdditionalLightShadowsCount];
            for (var i = 0; i < sliceDatas.Length; i++)
                sliceDatas[i] = new ShadowSliceData();
        }
        var lights = pipelineContext.cullingResults.visibleLights;
        var candidates = 0;
        // The entry of a light is its index among the forward lights' additional lights (every visible light but the
        // main one), which is what the receivers index the parameters with.
        var additionalIndex = 0;
        for (var j = 0; j < lights.Length && candidates < pipelineContext.additionalLightCount; j++)
        {
            if (j == pipelineContext.mainLightIndex)
                continue;
            var entry = additionalIndex++;
            if (lights[j].lightType == LightType.Directional || !Engine.Object.IsAlive(lights[j].light))
                continue;
            if (entry < lightsShadowParams.Length)
                CalculateLightsShadowParams(pipelineContext, j, lights[j].light, out lightsShadowParams[entry]);
            candidates++;
        }
        WalkTiles(pipelineContext, null);
        CalcShowResolutionInAtlas();
    }

    /// <summary>
    /// Takes visible light <paramref name="shadowLightVisibleIndex"/> when it casts shadows of some strength, its tiles
    /// still fit and it has casters; <paramref name="shadowParams"/> is its receiver entry, or the default when not taken.
    /// </summary>
    public bool CalculateLightsShadowParams(PipelineContext pipelineContext, int shadowLightVisibleIndex, Light light, out Vector4 shadowParams)
    {
        var isPoint = light.type == LightType.Point;
        var tiles = isPoint ? 6 : 1;
        if (light.shadows == LightShadows.None || Mathf.Approximately(light.shadowStrength, 0f)
            || validShadowLightsCount + tiles > k_MaxAdditionalLightShadowsCount
            || !pipelineContext.cullingResults.GetShadowCasterBounds(shadowLightVisibleIndex, out _))
        {
            shadowParams = s_DefaultShadowParams;
            return false;
        }
        shadowLightVisibleIndices[validShadowLightsCount] = shadowLightVisibleIndex;
        shadowParams = new Vector4(light.shadowStrength, light.shadowNormalBias, isPoint ? 1f : 0f, validShadowLightsCount);
        validShadowLightsCount += tiles;
        return true;
    }

    public void ExtractSpotLightParams(PipelineContext pipelineContext, int shadowLightVisibleIndex, Light light, int tileIndex)
    {
        ref var slice = ref sliceDatas![tileIndex];
        if (pipelineContext.cullingResults.ComputeSpotShadowMatricesAndCullingPrimitives(shadowLightVisibleIndex, out var view, out var projection,
                out sliceSplits[tileIndex]))
        {
            slice.viewMatrix = view;
            slice.projectionMatrix = projection;
            slice.shadowTransform = ShadowUtils.GetShadowTransform(projection, view);
        }
    }

    public void ExtractPointLightParams(PipelineContext pipelineContext, int shadowLightVisibleIndex, Light light, int tileStartIndex)
    {
        // Widened a little so that filtering across a face's edge still reads inside the face.
        var texel = validShadowLightsCount < 2 ? 1f / 1024f : validShadowLightsCount < 5 ? 1f / 512f : 1f / 256f;
        var fovBias = 2f * MathF.Atan(1f + texel + texel * light.shadowNormalBias * 1.4142137f) * Mathf.Rad2Deg - 90f;
        for (var face = 0; face < 6; face++)
        {
            var tile = tileStartIndex + face;
            ref var slice = ref sliceDatas![tile];
            if (!pipelineContext.cullingResults.ComputePointShadowMatricesAndCullingPrimitives(shadowLightVisibleIndex, (CubemapFace)face, fovBias,
                    out var view, out var projection, out sliceSplits[tile]))
                continue;
            // The engine answers cube-map faces, whose views are mirrored; the atlas tiles are plain 2D pictures.
            view.M22 = -view.M22;
            view.M32 = -view.M32;
            view.M42 = -view.M42;
            slice.viewMatrix = view;
            slice.projectionMatrix = projection;
            slice.shadowTransform = ShadowUtils.GetShadowTransform(projection, view);
        }
    }

    /// <summary>Lays the tiles out in rows of the largest tile that fits; the atlas is halved in height when half of it holds them all.</summary>
    public void CalcShowResolutionInAtlas()
    {
        var n = validShadowLightsCount;
        if (n <= 0)
            return;
        var tile = ShadowUtils.GetMaxTileResolutionInAtlas(k_ShadowmapResolution, k_ShadowmapResolution, n);
        if (shadowmapHeight / tile * (shadowmapWidth / tile) / 2 >= n)
            shadowmapHeight /= 2;
        var perRow = k_ShadowmapResolution / tile;
        for (var i = 0; i < n; i++)
        {
            ref var slice = ref sliceDatas![i];
            var row = i / perRow;
            slice.offsetX = tile * (i - perRow * row);
            slice.offsetY = row * tile;
            slice.resolution = tile;
            if (n > 1)
                ShadowUtils.ApplySliceTransform(ref slice, shadowmapWidth, shadowmapHeight);
        }
    }

    /// <summary>Renders the prepared tiles into the atlas and sets the receivers' constants; with no shadowed light, switches them off.</summary>
    public void RenderShadowmap(PipelineContext pipelineContext)
    {
        var render = pipelineContext.context;
        var cmd = CommandBufferPool.Get(k_ProfilerTag);
        profilingSampler.Begin();
        try
        {
            if (validShadowLightsCount <= 0)
            {
                TryReleaseShadowmapRT();
                cmd.DisableShaderKeyword(ShaderKeywordStrings.AdditionalLightShadows);
                return;
            }
            if (shadowmapRT is { } held && (held.width != shadowmapWidth || held.height != shadowmapHeight))
                TryReleaseShadowmapRT();
            shadowmapRT ??= ShadowUtils.GetTemporaryShadowTexture(shadowmapWidth, shadowmapHeight, k_ShadowmapBufferBits);
            var target = RenderTarget.Instance!;
            target.PushColorRt(pipelineContext, shadowmapRT,
                new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, new Color(0f, 0f, 0f, 0f)));
            WalkTiles(pipelineContext, cmd);
            target.Pop(pipelineContext);
            var camera = pipelineContext.camera!;
            cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
            render.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            SetupAdditionalLightsShadowReceiverConstants(pipelineContext, cmd, false);
        }
        finally
        {
            profilingSampler.End();
            render.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }

    public void RenderSpotLightShadows(PipelineContext pipelineContext, CommandBuffer commandBuffer, int shadowLightVisibleIndex, int tileIndex) =>
        RenderTile(pipelineContext, commandBuffer, shadowLightVisibleIndex, tileIndex);

    public void RenderPointLightShadows(PipelineContext pipelineContext, CommandBuffer commandBuffer, int shadowLightVisibleIndex, int tileStartIndex)
    {
        for (var face = 0; face < 6; face++)
            RenderTile(pipelineContext, commandBuffer, shadowLightVisibleIndex, tileStartIndex + face);
    }

    public void SetupAdditionalLightsShadowReceiverConstants(PipelineContext pipelineContext, CommandBuffer commandBuffer, bool softShadows)
    {
        commandBuffer.EnableShaderKeyword(ShaderKeywordStrings.AdditionalLightShadows);
        commandBuffer.SetGlobalTexture(shadowmap.id, shadowmapRT!);
        for (var i = 0; i < lightsWorldToShadow.Length; i++)
            lightsWorldToShadow[i] = i < validShadowLightsCount ? sliceDatas![i].shadowTransform : default;
        commandBuffer.SetGlobalMatrixArray(ConstantBuffer._AdditionalLightsWorldToShadow, lightsWorldToShadow);
        commandBuffer.SetGlobalVectorArray(ConstantBuffer._AdditionalLightsShadowParams, lightsShadowParams);
        commandBuffer.SetKeyword(ShaderKeywordStrings.SoftShadows, softShadows);
        if (softShadows)
        {
            commandBuffer.SetGlobalVector(ConstantBuffer._AdditionalShadowmapSize,
                new Vector4(1f / shadowmapWidth, 1f / shadowmapHeight, shadowmapWidth, shadowmapHeight));
        }
    }

    public void TryReleaseShadowmapRT()
    {
        RenderTextures.ReleaseTemporary(shadowmapRT);
        shadowmapRT = null;
    }

    /// <summary>Walks the used tiles by light: with a buffer it renders them, without one it computes their matrices.</summary>
    private void WalkTiles(PipelineContext pipelineContext, CommandBuffer? cmd)
    {
        var lights = pipelineContext.cullingResults.visibleLights;
        var index = 0;
        while (index < validShadowLightsCount)
        {
            var v = shadowLightVisibleIndices[index];
            if (v < 0 || v >= lights.Length || !Engine.Object.IsAlive(lights[v].light))
            {
                Debug.LogError(string.Format(LightIndexError, index, v));
                index++;
                continue;
            }
            var light = lights[v].light;
            switch (light.type)
            {
                case LightType.Spot:
                    if (cmd is null)
                        ExtractSpotLightParams(pipelineContext, v, light, index);
                    else
                        RenderSpotLightShadows(pipelineContext, cmd, v, index);
                    index += 1;
                    break;
                case LightType.Point:
                    if (cmd is null)
                        ExtractPointLightParams(pipelineContext, v, light, index);
                    else
                        RenderPointLightShadows(pipelineContext, cmd, v, index);
                    index += 6;
                    break;
                default:
                    Debug.LogError(LightTypeError + light.type);
                    index++;
                    break;
            }
        }
    }

    private void RenderTile(PipelineContext pipelineContext, CommandBuffer cmd, int shadowLightVisibleIndex, int tile)
    {
        var render = pipelineContext.context;
        var settings = new ShadowDrawingSettings(pipelineContext.cullingResults, shadowLightVisibleIndex) { splitData = sliceSplits[tile] };
        ref readonly var visible = ref pipelineContext.cullingResults.visibleLights[shadowLightVisibleIndex];
        ref readonly var slice = ref sliceDatas![tile];
        cmd.SetGlobalVector(ConstantBuffer._ShadowBias, ShadowUtils.GetShadowBias(pipelineContext, visible, slice));
        cmd.SetGlobalVector(ConstantBuffer._LightDirection, ShadowUtils.LightDirection(visible));
        cmd.SetViewport(new Rect(slice.offsetX, slice.offsetY, slice.resolution, slice.resolution));
        cmd.EnableScissorRect(new Rect(slice.offsetX + 4, slice.offsetY + 4, slice.resolution - 8, slice.resolution - 8));
        cmd.SetViewProjectionMatrices(slice.viewMatrix, slice.projectionMatrix);
        cmd.SetGlobalDepthBias(0f, visible.light.shadowBias);
        render.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        render.DrawShadows(ref settings);
        cmd.DisableScissorRect();
        cmd.SetGlobalDepthBias(0f, 0f);
        render.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }
}
