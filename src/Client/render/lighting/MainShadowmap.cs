using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Renders the main light's cascaded shadows into one atlas for the first camera of a frame when it is the main or
/// the scene camera, and sets the receivers' constants and keywords. With static shadows one cascade is refreshed per
/// refresh, every few frames. Casters are the renderers on the caster layer whose rendering layer is in the day or the
/// night mask. The atlas lives until the pipeline is disposed (or its size changes). Main thread.
/// </summary>
public sealed class MainShadowmap : IExecute
{
    public const int k_ShadowmapBufferBits = 16;

    /// <summary>Global shader property identifiers of the main-light shadow receivers.</summary>
    public static class ConstantBuffer
    {
        public static readonly int _MainLightWorldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
        public static readonly int _MainLightShadowParams = Shader.PropertyToID("_MainLightShadowParams");
        public static readonly int _ShadowDistanceFade = Shader.PropertyToID("_ShadowDistanceFade");
        public static readonly int _MainLightCascadePixelData = Shader.PropertyToID("_MainLightCascadePixelData");
        public static readonly int _CascadeShadowSplitSpheres0 = Shader.PropertyToID("_CascadeShadowSplitSpheres0");
        public static readonly int _CascadeShadowSplitSpheres1 = Shader.PropertyToID("_CascadeShadowSplitSpheres1");
        public static readonly int _CascadeShadowSplitSpheres2 = Shader.PropertyToID("_CascadeShadowSplitSpheres2");
        public static readonly int _CascadeShadowSplitSpheres3 = Shader.PropertyToID("_CascadeShadowSplitSpheres3");
        public static readonly int _CascadeShadowSplitSphereRadii = Shader.PropertyToID("_CascadeShadowSplitSphereRadii");
        public static readonly int _ShadowBias = Shader.PropertyToID("_ShadowBias");
        public static readonly int _LightDirection = Shader.PropertyToID("_LightDirection");
    }

    /// <summary>Below this a fade or shadow distance would make the receivers divide by zero.</summary>
    private const float MinShadowDistanceDivisor = 1e-4f;

    public int shadowmapWidth;
    public int shadowmapHeight;
    public RenderTargetHandle mainLightShadowmap;
    public RenderTexture? shadowmapRT;
    public readonly CSMData csmData = new();
    public int curCascadeIndex;
    public int remainDelayFrame;

    private int cascadesCount;
    private int tileResolution;

    public MainShadowmap()
    {
        mainLightShadowmap.Init("_MainLightShadowmapTexture");
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
        {
            ReleaseShadowmap();
            return;
        }
        if (processStep != ProcessStep.CameraRender || !(pipelineContext.isMainCamera || pipelineContext.isEditModeCamera))
            return;
        if (!IsShadowOpening(pipelineContext))
        {
            ClearShadowState(pipelineContext);
            return;
        }
        TakeShadowmap();
        if (remainDelayFrame == 0 || !QualitySettingOverride.IsStaticShadow())
        {
            var action = curCascadeIndex == 0
                ? new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, new Color(0f, 0f, 0f, 0f))
                : new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.None, new Color(0f, 0f, 0f, 1f));
            var target = RenderTarget.Instance!;
            target.PushColorRt(pipelineContext, shadowmapRT!, action);
            RenderCSM(pipelineContext);
            target.Pop(pipelineContext);
            var camera = pipelineContext.camera!;
            var cmd = CommandBufferPool.Get();
            cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
            pipelineContext.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
        if (remainDelayFrame > 0)
            remainDelayFrame--;
    }

    /// <summary>
    /// Whether this camera renders the main shadow map: shadows supported, the first camera of the frame, a directional
    /// main light that casts shadows and has casters, and cascade matrices computed. Sets the atlas size, and gives back
    /// a held atlas of another size.
    /// </summary>
    public bool IsShadowOpening(PipelineContext pipelineContext)
    {
        if (!SRPQualityManager.Instance.IsSupportShadow() || pipelineContext.cameraRenderIndex > 0)
            return false;
        var index = pipelineContext.mainLightIndex;
        var lights = pipelineContext.visibleLights;
        if (index < 0 || index >= lights.Length)
            return false;
        ref readonly var light = ref lights[index];
        if (light.lightType != LightType.Directional || !Engine.Object.IsAlive(light.light) || light.light.shadows == LightShadows.None)
            return false;
        if (!pipelineContext.cullingResults.GetShadowCasterBounds(index, out _))
            return false;
        var tiles = SRPQualityManager.Instance.GetShadowCascadesCount(pipelineContext);
        shadowmapWidth = (int)(pipelineContext.shadowSetting?.mainShadowmapResolution ?? ShadowmapResolution._2048);
        if (shadowmapWidth <= 0)
            shadowmapWidth = (int)ShadowmapResolution._2048;
        shadowmapHeight = tiles == 2 ? shadowmapWidth >> 1 : shadowmapWidth;
        if (shadowmapRT is { } held && (held.width != shadowmapWidth || held.height != shadowmapHeight))
        {
            // The layout or the resolution changed: tiles and transforms would no longer match the held atlas. The
            // cascades start again from the first, whose refresh clears the new one.
            ReleaseShadowmap();
            curCascadeIndex = 0;
            remainDelayFrame = 0;
        }
        return ExtractDirectionalLightMatrix(pipelineContext, light, ShadowUtils.GetMaxTileResolutionInAtlas(shadowmapWidth, shadowmapWidth, tiles));
    }

    /// <summary>The cascades' matrices, culling spheres and tiles (only the cascade in turn with static shadows); false when the engine has none.</summary>
    public bool ExtractDirectionalLightMatrix(PipelineContext pipelineContext, in VisibleLight light, int shadowResolution)
    {
        var n = Math.Min(SRPQualityManager.Instance.GetShadowCascadesCount(pipelineContext), CSMData.MaxCascades);
        if (n <= 0)
            return true;
        // Fewer cascades than before (the main role started fighting): the one in turn would be outside the count and
        // no cascade would ever be drawn again.
        if (curCascadeIndex >= n)
            curCascadeIndex = 0;
        cascadesCount = n;
        tileResolution = shadowResolution;
        var isStatic = QualitySettingOverride.IsStaticShadow();
        var ratio = pipelineContext.shadowSetting?.GetShadowCascadesSplitRatio() ?? new Vector3(1f, 0f, 0f);
        var nearPlane = Engine.Object.IsAlive(light.light) ? light.light.shadowNearPlane : 0.2f;
        var results = pipelineContext.cullingResults;
        for (var i = 0; i < n; i++)
        {
            if (isStatic && i != curCascadeIndex)
                continue;
            if (!results.ComputeDirectionalShadowMatricesAndCullingPrimitives(pipelineContext.mainLightIndex, i, n, ratio, shadowResolution, nearPlane,
                    out var view, out var projection, out var split))
                return false;
            csmData.cascadeSplitDistances[i] = split.cullingSphere;
            ref var slice = ref csmData.slicesDatas[i];
            slice.viewMatrix = view;
            slice.projectionMatrix = projection;
            slice.offsetX = i % 2 * shadowResolution;
            slice.offsetY = i / 2 * shadowResolution;
            slice.resolution = shadowResolution;
            slice.shadowTransform = ShadowUtils.GetShadowTransform(projection, view);
            if (n != 1)
                ShadowUtils.ApplySliceTransform(ref slice, shadowmapWidth, shadowmapHeight);
        }
        return true;
    }

    /// <summary>Draws the cascade in turn (static shadows) or every cascade into the bound atlas, then the receivers' constants.</summary>
    public void RenderCSM(PipelineContext pipelineContext)
    {
        var lightIndex = pipelineContext.mainLightIndex;
        ref readonly var shadowLight = ref pipelineContext.visibleLights[lightIndex];
        var settings = new ShadowDrawingSettings(pipelineContext.cullingResults, lightIndex);
        var quality = SRPQualityManager.Instance;
        var pixel = quality.IsPixelShadowEnabled(pipelineContext);
        var n = cascadesCount;
        var repeats = QualitySettingOverride.IsStaticShadow() ? 1 : n;
        var render = pipelineContext.context;
        for (var r = 0; r < repeats; r++)
        {
            var cmd = CommandBufferPool.Get("Render Main Shadowmap");
            settings.splitData.cullingSphere = csmData.cascadeSplitDistances[curCascadeIndex];
            ref readonly var slice = ref csmData.slicesDatas[curCascadeIndex];
            var bias = ShadowUtils.GetShadowBias(pipelineContext, shadowLight, slice);
            cmd.SetGlobalVector(ConstantBuffer._ShadowBias, bias);
            if (pixel)
                csmData.cascadePixelData[curCascadeIndex] = bias;
            cmd.SetGlobalVector(ConstantBuffer._LightDirection, ShadowUtils.LightDirection(shadowLight));
            cmd.SetViewport(new Rect(slice.offsetX, slice.offsetY, slice.resolution, slice.resolution));
            cmd.EnableScissorRect(new Rect(slice.offsetX + 4, slice.offsetY + 4, slice.resolution - 8, slice.resolution - 8));
            cmd.SetViewProjectionMatrices(slice.viewMatrix, slice.projectionMatrix);
            render.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            if (Application.isPlaying)
            {
                var light = shadowLight.light;
                var casterLayer = GameLayers.CastShadow;
                // A package without the layer adds nothing: 1 << -1 would be bit 31.
                if (casterLayer >= 0)
                    light.cullingMask |= 1 << casterLayer;
                light.renderingLayerMask = QualitySettingOverride.GetOverrideShadowRenderingLayerMask(pipelineContext);
                settings.useRenderingLayerMaskTest = true;
            }
            render.DrawShadows(ref settings);
            cmd.DisableScissorRect();
            render.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            curCascadeIndex = (curCascadeIndex + 1) % n;
        }
        // Once after the cascades: each would set the same values again, and binding the atlas for the receivers
        // between draws into it costs the device a flush per cascade.
        var receive = CommandBufferPool.Get("Render Receive");
        receive.EnableShaderKeyword(ShaderKeywordStrings.MainLightShadows);
        receive.SetKeyword(ShaderKeywordStrings.MainLightShadowCascades, n > 1);
        SetupMainLightShadowReceiverConstants(pipelineContext, receive, shadowLight);
        render.ExecuteCommandBuffer(receive);
        CommandBufferPool.Release(receive);
        remainDelayFrame = quality.GetShadowmapDelayRefreshFrame(pipelineContext);
    }

    public void SetupMainLightShadowReceiverConstants(PipelineContext pipelineContext, CommandBuffer cmd, in VisibleLight shadowLight)
    {
        var n = cascadesCount;
        var matrices = csmData.mainLightShadowMatrices;
        for (var i = 0; i < n; i++)
            matrices[i] = csmData.slicesDatas[i].shadowTransform;
        var noShadow = default(Matrix4x4);
        noShadow.M33 = SystemInfo.usesReversedZBuffer ? 1f : 0f;
        for (var i = n; i < matrices.Length; i++)
            matrices[i] = noShadow;
        cmd.SetGlobalTexture(mainLightShadowmap.id, shadowmapRT!);
        cmd.SetGlobalMatrixArray(ConstantBuffer._MainLightWorldToShadow, matrices);
        var pixel = SRPQualityManager.Instance.IsPixelShadowEnabled(pipelineContext);
        cmd.SetKeyword(ShaderKeywordStrings.EnablePixelShadow, pixel);
        var strength = Engine.Object.IsAlive(shadowLight.light) ? shadowLight.light.shadowStrength : 0f;
        var setting = pipelineContext.shadowSetting;
        if (pixel && setting is not null)
        {
            cmd.SetGlobalVector(ConstantBuffer._MainLightShadowParams,
                new Vector4(strength, setting.backShadowThreshold, setting.backShadowThreshold + setting.backShadowRange, 0f));
            cmd.SetGlobalVectorArray(ConstantBuffer._MainLightCascadePixelData, csmData.cascadePixelData);
        }
        else
        {
            cmd.SetGlobalVector(ConstantBuffer._MainLightShadowParams, new Vector4(strength, 0f, 0f, 0f));
        }
        cmd.SetGlobalVector(ConstantBuffer._ShadowDistanceFade, GetShadowDistanceFade(QualitySettingOverride.GetShadowDistance(), setting?.shadowFadeDistance ?? 0.1f));
        var spheres = csmData.cascadeSplitDistances;
        cmd.SetGlobalVector(ConstantBuffer._CascadeShadowSplitSpheres0, spheres[0]);
        if (n >= 2)
        {
            cmd.SetGlobalVector(ConstantBuffer._CascadeShadowSplitSpheres1, spheres[1]);
            cmd.SetGlobalVector(ConstantBuffer._CascadeShadowSplitSpheres2, spheres[2]);
            cmd.SetGlobalVector(ConstantBuffer._CascadeShadowSplitSpheres3, spheres[3]);
            cmd.SetGlobalVector(ConstantBuffer._CascadeShadowSplitSphereRadii, new Vector4(
                spheres[0].W * spheres[0].W, spheres[1].W * spheres[1].W, spheres[2].W * spheres[2].W, spheres[3].W * spheres[3].W));
        }
    }

    /// <summary>(1 / shadow distance, 1 / fade fraction, 0, 0), each divisor at least 1e-4 (both may be set to 0).</summary>
    public static Vector4 GetShadowDistanceFade(float shadowDistance, float shadowFadeDistance) =>
        new(1f / MathF.Max(shadowDistance, MinShadowDistanceDivisor), 1f / MathF.Max(shadowFadeDistance, MinShadowDistanceDivisor), 0f, 0f);

    private static void ClearShadowState(PipelineContext pipelineContext)
    {
        var cmd = CommandBufferPool.Get("ClearShadowState");
        cmd.DisableShaderKeyword(ShaderKeywordStrings.MainLightShadows);
        cmd.DisableShaderKeyword(ShaderKeywordStrings.MainLightShadowCascades);
        cmd.DisableShaderKeyword(ShaderKeywordStrings.SoftShadows);
        cmd.DisableShaderKeyword(ShaderKeywordStrings.EnablePixelShadow);
        var index = pipelineContext.mainLightIndex;
        var lights = pipelineContext.visibleLights;
        if (index >= 0 && index < lights.Length && Engine.Object.IsAlive(lights[index].light))
            cmd.SetGlobalVector(ConstantBuffer._MainLightShadowParams, new Vector4(lights[index].light.shadowStrength, 0f, 0f, 0f));
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private void TakeShadowmap()
    {
        shadowmapRT ??= ShadowUtils.GetTemporaryShadowTexture(shadowmapWidth, shadowmapHeight, k_ShadowmapBufferBits);
    }

    private void ReleaseShadowmap()
    {
        RenderTextures.ReleaseTemporary(shadowmapRT);
        shadowmapRT = null;
    }
}
