using System.Numerics;
using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;

namespace Tev.Rendering.SRP;

/// <summary>
/// How the whole pipeline draws: drawing and filtering settings, culling with the pipeline's options, the main light,
/// and the blit of a colour target into the back buffer. Main thread (the tag set is process-wide).
/// </summary>
public static class RenderPipelineUtil
{
    /// <summary>Light probes, reflection probes, lightmaps, light data and shadow mask.</summary>
    private const PerObjectData BasePerObjectData = PerObjectData.LightProbe | PerObjectData.ReflectionProbes | PerObjectData.Lightmaps
        | PerObjectData.LightData | PerObjectData.ShadowMask;

    /// <summary>Shadow casters, stereo, lighting and occlusion culling.</summary>
    private const CullingOptions UICameraDroppedOptions = (CullingOptions)86;

    /// <summary>Stereo and occlusion culling.</summary>
    private const CullingOptions ShadowedDroppedOptions = (CullingOptions)18;

    /// <summary>Shadow casters, stereo and occlusion culling.</summary>
    private const CullingOptions UnshadowedDroppedOptions = (CullingOptions)82;

    private const RenderingLayerMask AllTierBits = RenderingLayerMask.DefaultLimitInPQ | RenderingLayerMask.DefaultLimitInGQ | RenderingLayerMask.DefaultLimitInNQ;

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>Reused by <see cref="MagicShaderTag"/>.</summary>
    private static readonly HashSet<ShaderTagId> shaderTagSet = [];

    /// <summary>
    /// This engine draws display values into a back buffer that is not sRGB, so the main display needs no conversion;
    /// the shader keeps the variant for devices whose back buffer does.
    /// </summary>
    public static bool IsMainDisplayNeedSRGBConversion => false;

    /// <summary>
    /// Drawing settings for the camera with the pipeline's per-object data; with <paramref name="isMagicShaderTag"/> a
    /// list holding "Forward" also draws the map, role and unlit forward passes (the list is rewritten in place).
    /// </summary>
    public static DrawingSettings CreateDrawingSettings(PipelineContext context, List<ShaderTagId> shaderTagIdList, SortingCriteria sortingCriteria,
        bool isMagicShaderTag = false)
    {
        ArgumentNullException.ThrowIfNull(shaderTagIdList);
        if (shaderTagIdList.Count == 0)
        {
            Debug.LogError("CreateDrawingSettings Error!");
            return default;
        }
        TryGetOptimizeSortingCriteria(context, ref sortingCriteria);
        var sorting = context.camera is { } camera ? new SortingSettings(camera) : default;
        sorting.criteria = sortingCriteria;
        var settings = new DrawingSettings(shaderTagIdList[0], sorting)
        {
            mainLightIndex = context.mainLightIndex,
            enableDynamicBatching = true,
            enableInstancing = context.camera?.cameraType != CameraType.Preview,
            perObjectData = context.additionalLightCount > 0 ? BasePerObjectData | PerObjectData.LightIndices : BasePerObjectData,
        };
        if (isMagicShaderTag)
            MagicShaderTag(shaderTagIdList);
        var count = Math.Min(shaderTagIdList.Count, DrawingSettings.maxShaderPasses);
        for (var i = 1; i < count; i++)
            settings.SetShaderPassName(i, shaderTagIdList[i]);
        return settings;
    }

    /// <summary>
    /// Default-layer draws also draw the renderers limited to the tiers at or below the current one (a UI camera draws
    /// all of them); other masks are unchanged.
    /// </summary>
    public static FilteringSettings CreateFilteringSettings(PipelineContext context, RenderQueueRange renderQueueRange, int layerMask, RenderingLayerMask renderingLayerMask)
    {
        if ((renderingLayerMask & RenderingLayerMask.Default) != 0)
        {
            var level = context.quality?.qualityLevel ?? SRPQualityLevel.Perfect;
            if (context.isUIcamera || level == SRPQualityLevel.Perfect)
                renderingLayerMask |= AllTierBits;
            else if (level == SRPQualityLevel.Good)
                renderingLayerMask |= RenderingLayerMask.DefaultLimitInGQ | RenderingLayerMask.DefaultLimitInNQ;
            else if (level == SRPQualityLevel.Normal)
                renderingLayerMask |= RenderingLayerMask.DefaultLimitInNQ;
        }
        return new FilteringSettings(renderQueueRange, layerMask, (uint)renderingLayerMask) { excludeMotionVectorObjects = false };
    }

    /// <summary>With the asset's sorting optimisation on, the standard opaque and transparent sortings become the tier's (or a script's) criteria.</summary>
    public static void TryGetOptimizeSortingCriteria(PipelineContext context, ref SortingCriteria sortingCriteria)
    {
        var sort = context.optimize?.sortSettting;
        if (sort is null || !sort.useSortOptimize)
            return;
        if (sortingCriteria == SortingCriteria.CommonTransparent)
            sortingCriteria = (SortingCriteria)QualitySettingOverride.GetOverrideTransparentSortingCriteria((int)sort.transparentSortingCriteria);
        else if (sortingCriteria == SortingCriteria.CommonOpaque)
            sortingCriteria = (SortingCriteria)QualitySettingOverride.GetOverrideOpaqueSortingCriteria((int)sort.opaqueSortingCriteria);
    }

    /// <summary>
    /// Rewrites the list without duplicates, in order of first appearance; when it holds "Forward" the map, role and
    /// unlit forward passes are added, so calling it again changes nothing.
    /// </summary>
    public static void MagicShaderTag(List<ShaderTagId> shaderTagIdList)
    {
        ArgumentNullException.ThrowIfNull(shaderTagIdList);
        shaderTagSet.Clear();
        var hasForward = false;
        var kept = 0;
        for (var i = 0; i < shaderTagIdList.Count; i++)
        {
            var tag = shaderTagIdList[i];
            if (!shaderTagSet.Add(tag))
                continue;
            hasForward |= tag == ShaderTagIds.Forward;
            shaderTagIdList[kept++] = tag;
        }
        shaderTagIdList.RemoveRange(kept, shaderTagIdList.Count - kept);
        if (!hasForward)
            return;
        AddOnce(shaderTagIdList, ShaderTagIds.MapPhongForward);
        AddOnce(shaderTagIdList, ShaderTagIds.RolePhongForward);
        AddOnce(shaderTagIdList, ShaderTagIds.UnlitForward);
    }

    /// <summary>
    /// Culls the camera with the quality's shadow distance. A simple cull (visibility only) uses no options; the UI
    /// camera never culls shadow casters or lights; other cameras drop shadow casters while shadows are off.
    /// </summary>
    public static CullingResults GetCullingResults(PipelineContext context, bool isSimpleCull)
    {
        if (context.camera is not { } camera || !camera.TryGetCullingParameters(out var parameters))
            parameters = default;
        parameters.shadowDistance = QualitySettingOverride.GetShadowDistance();
        if (isSimpleCull)
            parameters.cullingOptions = CullingOptions.None;
        else if (context.isUIcamera)
            parameters.cullingOptions &= ~UICameraDroppedOptions;
        else if (SRPQualityManager.Instance.IsSupportShadow())
            parameters.cullingOptions &= ~ShadowedDroppedOptions;
        else
            parameters.cullingOptions &= ~UnshadowedDroppedOptions;
        return context.context.Cull(ref parameters);
    }

    /// <summary>The sun when it is visible, else the brightest directional light (the first of equals; never one of intensity 0); -1 for none.</summary>
    public static int GetMainLightIndex(PipelineContext context)
    {
        var lights = context.cullingResults.visibleLights;
        var sun = RenderSettings.sun;
        var best = -1;
        var bestIntensity = 0f;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i].light;
            if (!Engine.Object.IsAlive(light) || lights[i].lightType != LightType.Directional)
                continue;
            if (sun is not null && ReferenceEquals(light, sun))
                return i;
            if (light.intensity > bestIntensity)
            {
                bestIntensity = light.intensity;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Draws the colour target into the camera target with every pass of the material. The caller owns and releases the buffer.</summary>
    public static void BlitToBackBuffer(PipelineContext context, CommandBuffer commandBuffer, RenderTargetIdentifier colorRT, Material material)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.SetKeyword(ShaderKeywordStrings.LinearToSRGBConversion, IsMainDisplayNeedSRGBConversion);
        RenderTarget.WrapperTarget(commandBuffer, BuiltinRenderTextureType.CameraTarget,
            new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store),
            BuiltinRenderTextureType.CameraTarget, new RenderBufferAction(RenderBufferType.Depth, RenderBufferActionType.NoLoad_NoStore));
        BlitInDrawMesh(context, commandBuffer, colorRT, material);
    }

    /// <summary>The drawing half of <see cref="BlitToBackBuffer"/>: the full-screen quad over the camera's pixel rectangle; executes the buffer.</summary>
    public static void BlitInDrawMesh(PipelineContext context, CommandBuffer commandBuffer, RenderTargetIdentifier colorRT, Material material)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.SetGlobalTexture(MainTexId, colorRT);
        commandBuffer.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        if (context.camera is { } camera)
            commandBuffer.SetViewport(camera.pixelRect);
        commandBuffer.DrawMesh(RenderingUtils.fullscreenMesh, Matrix4x4.Identity, material);
        if (context.camera is { } c)
            commandBuffer.SetViewProjectionMatrices(c.worldToCameraMatrix, c.projectionMatrix);
        context.context.ExecuteCommandBuffer(commandBuffer);
    }

    private static void AddOnce(List<ShaderTagId> list, ShaderTagId tag)
    {
        if (shaderTagSet.Add(tag))
            list.Add(tag);
    }
}
