using System.Numerics;
using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// Smooths the edges of the current intermediate target into the next one, which becomes current: FXAA in one pass,
/// SMAA in three (edges, blending weights from the area and search textures restricted by stencil, neighbourhood
/// blending), or TAA against a history of two textures that live across frames. Owns its material and the history. Main thread, render time.
/// </summary>
public sealed class AntiAliasingPost : IPost
{
    public const int k_NumHistoryTextures = 2;
    public const string QualityLowKeyword = "ANTI_ALIASING_QUALITY_LOW";
    public const string QualityMediumKeyword = "ANTI_ALIASING_QUALITY_MEDIUM";
    public const int StencilBit = 64;

    private static readonly string[] historyNames = ["_TAAHistoryTex0", "_TAAHistoryTex1"];
    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);

    public AntiAliasing? antiAliasing;
    public Material? material;
    public bool resetHistory = true;
    public readonly RenderTexture?[] historyTextures = new RenderTexture?[k_NumHistoryTextures];
    public int historyPingPong;
    private bool smaaTexturesMissingLogged;

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.AntiAliasing))
            return false;
        antiAliasing = VolumeManager.instance.stack.GetComponent<AntiAliasing>();
        return antiAliasing is not null && antiAliasing.antiAliasingType.value != AntiAliasingType.None;
    }

    /// <summary>
    /// Supported TAA asks for motion vectors (and the jittered projection) and, as every method, for the intermediate
    /// target it reads and replaces.
    /// </summary>
    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        antiAliasing?.antiAliasingType.value == AntiAliasingType.TAA && IsTAASupported()
            ? AttributeFlag.MotionVectors | AttributeFlag.Intermediate
            : AttributeFlag.Intermediate;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.AntiAliasing;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.PipelineDispose)
        {
            // Not in the chain's own protocol: the stack forwards the dispose step so that the material and history go.
            Dispose();
            return;
        }
        if (processStep != ProcessStep.CameraRender)
            return;
        if (!Engine.Object.IsAlive(material))
        {
            if (!Engine.Object.IsAlive(pipelineContext.resources?.postShaders.antiAliasing))
            {
                PostProcessing.SharedMaterial(pipelineContext, null, "anti-aliasing");
                return;
            }
            material = new Material(pipelineContext.resources!.postShaders.antiAliasing) { name = "AntiAliasing" };
        }
        Render(pipelineContext);
    }

    public void Render(PipelineContext pipelineContext)
    {
        if (antiAliasing is not { } settings || material is not { } m)
            return;
        var quality = settings.antiAliasingQuality.value;
        m.SetKeyword(QualityLowKeyword, quality == AntiAliasingQuality.Low);
        m.SetKeyword(QualityMediumKeyword, quality == AntiAliasingQuality.Medium);
        switch (settings.antiAliasingType.value)
        {
            case AntiAliasingType.FXAA:
                RenderFXAA(pipelineContext);
                break;
            case AntiAliasingType.SMAA:
                RenderSMAA(pipelineContext);
                break;
            case AntiAliasingType.TAA:
                RenderTAA(pipelineContext);
                break;
        }
    }

    public void RenderFXAA(PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        if (antiAliasing is not { } settings || material is not { } m || target.GetIntermediateColorRT() is not { } source)
            return;
        var cmd = CommandBufferPool.Get("PostProcessing FXAA");
        m.SetVector(AntiAliasingConstantBuffer.fxaaParams,
            new Vector4(settings.fixedThreshold.value, settings.relativeThreshold.value, settings.subpixelBlending.value, 0f));
        m.SetTexture(AntiAliasingConstantBuffer.antiAliasingTex, source);
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        cmd.Blit(source, destination, m, 0);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
    }

    public void RenderSMAA(PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        if (material is not { } m || target.GetIntermediateColorRT() is not { } source || pipelineContext.camera is not { } camera)
            return;
        var textures = pipelineContext.resources?.postTextures;
        if (!Engine.Object.IsAlive(textures?.smaaAreaTex) || !Engine.Object.IsAlive(textures?.smaaSearchTex))
        {
            // The weights come from the two look-up textures: without them the picture is left as it is.
            if (!smaaTexturesMissingLogged)
                Debug.LogError("[Anti Aliasing] SMAA needs the area and search textures of the pipeline resources (postTextures)");
            smaaTexturesMissingLogged = true;
            return;
        }
        smaaTexturesMissingLogged = false;
        int w = Cameras.s_cameraWidth, h = Cameras.s_cameraHeight;
        var cmd = CommandBufferPool.Get("PostProcessing SMAA");
        m.SetVector(AntiAliasingConstantBuffer.smaaMetrics, new Vector4(1f / w, 1f / h, w, h));
        m.SetTexture(AntiAliasingConstantBuffer.smaaAreaTexture, textures!.smaaAreaTex);
        m.SetTexture(AntiAliasingConstantBuffer.smaaSearchTexture, textures.smaaSearchTex);
        m.SetInteger(AntiAliasingConstantBuffer.smaaStencilRef, StencilBit);
        m.SetInteger(AntiAliasingConstantBuffer.smaaStencilMask, StencilBit);
        // Eight-bit targets: the searches decode filtered reads of the edge flags, and the weights need four channels.
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, RtDimensionSize.Full, needAlpha: true) with { colorFormat = RenderTextureFormat.ARGB32 };
        cmd.GetTemporaryRT(AntiAliasingConstantBuffer.smaaEdgeTexture, desc with { depthBufferBits = 24 }, FilterMode.Bilinear);
        cmd.GetTemporaryRT(AntiAliasingConstantBuffer.smaaBlendTexture, desc with { depthBufferBits = 0 }, FilterMode.Bilinear);
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        // The targets are the camera's render size, which a resolution scale makes smaller than its pixel rectangle.
        var viewport = new Rect(0f, 0f, w, h);
        cmd.SetViewport(viewport);
        var mesh = RenderingUtils.fullscreenMesh;

        cmd.SetRenderTarget(AntiAliasingConstantBuffer.smaaEdgeTexture, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            AntiAliasingConstantBuffer.smaaEdgeTexture, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.ClearRenderTarget(true, true, Transparent);
        // Every camera's edges come from its own picture, a UI camera's too.
        cmd.SetGlobalTexture(AntiAliasingConstantBuffer.smaaColorTexture, source);
        cmd.DrawMesh(mesh, Matrix4x4.Identity, m, 0, 1);

        cmd.SetRenderTarget(AntiAliasingConstantBuffer.smaaBlendTexture, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            AntiAliasingConstantBuffer.smaaEdgeTexture, RenderBufferLoadAction.Load, RenderBufferStoreAction.DontCare);
        cmd.ClearRenderTarget(false, true, Transparent);
        cmd.SetGlobalTexture(AntiAliasingConstantBuffer.smaaColorTexture, AntiAliasingConstantBuffer.smaaEdgeTexture);
        cmd.DrawMesh(mesh, Matrix4x4.Identity, m, 0, 2);

        cmd.SetGlobalTexture(AntiAliasingConstantBuffer.smaaColorTexture, source);
        // The switch binds the next target itself (its own command buffer); the blend draws into it below.
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        cmd.SetRenderTarget(destination, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cmd.SetViewport(viewport);
        cmd.SetGlobalTexture(AntiAliasingConstantBuffer.smaaBlendTexture, AntiAliasingConstantBuffer.smaaBlendTexture);
        cmd.DrawMesh(mesh, Matrix4x4.Identity, m, 0, 3);
        cmd.ReleaseTemporaryRT(AntiAliasingConstantBuffer.smaaEdgeTexture);
        cmd.ReleaseTemporaryRT(AntiAliasingConstantBuffer.smaaBlendTexture);
        cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public void RenderTAA(PipelineContext pipelineContext)
    {
        if (!IsTAASupported())
        {
            Debug.LogError("[Anti Aliasing] TAA isn't supported!!");
            return;
        }
        if (pipelineContext.isUIcamera)
        {
            Debug.LogError("[Anti Aliasing] TAA isn't allowed to use in UI post processing!!");
            return;
        }
        var target = RenderTarget.Instance!;
        if (antiAliasing is not { } settings || material is not { } m || target.GetIntermediateColorRT() is not { } source)
            return;
        var cmd = CommandBufferPool.Get("PostProcessing TAA");
        // The history is seeded from the picture this method started with, whatever the switch leaves in the next target.
        var p = historyPingPong;
        var read = CheckHistory((p + 1) % 2, pipelineContext, cmd, source);
        var write = CheckHistory((p + 2) % 2, pipelineContext, cmd, source);
        historyPingPong = (p + 3) % 2;
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        if (target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore) is not { } destination)
        {
            CommandBufferPool.Release(cmd);
            return;
        }
        m.SetTexture(AntiAliasingConstantBuffer.antiAliasingTex, source);
        m.SetFloat(AntiAliasingConstantBuffer.taaJitterSpread, settings.jitterSpread.value);
        m.SetVector(AntiAliasingConstantBuffer.taaParams, new Vector4(settings.stationaryBlending.value, settings.motionBlending.value, 6000f, settings.sharpness.value));
        m.SetTexture(AntiAliasingConstantBuffer.taaHistoryTex, read);
        cmd.Blit(source, destination, m, pipelineContext.camera is { orthographic: true } ? 5 : 4);
        cmd.Blit(destination, write);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
        resetHistory = false;
    }

    /// <summary>The history texture <paramref name="id"/> at the camera's size, made (and seeded) or carried over into a new size as needed.</summary>
    public RenderTexture CheckHistory(int id, PipelineContext pipelineContext, CommandBuffer commandBuffer) =>
        CheckHistory(id, pipelineContext, commandBuffer, RenderTarget.Instance?.GetIntermediateColorRT());

    /// <summary>Whether TAA can run: several targets at once, two-channel half floats, and not a GLES2 device.</summary>
    public static bool IsTAASupported() =>
        SystemInfo.supportedRenderTargetCount > 1 && RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RGHalf);

    public void ReleaseTAA()
    {
        for (var i = 0; i < historyTextures.Length; i++)
        {
            RenderTextures.ReleaseTemporary(historyTextures[i]);
            historyTextures[i] = null;
        }
        historyPingPong = 0;
        resetHistory = true;
    }

    public void ResetTAAHistory() => resetHistory = true;

    public void Dispose()
    {
        if (material is not null)
        {
            Engine.Object.DestroyImmediate(material);
            material = null;
        }
        ReleaseTAA();
    }

    private RenderTexture CheckHistory(int id, PipelineContext pipelineContext, CommandBuffer commandBuffer, RenderTexture? seed)
    {
        int w = Cameras.s_cameraWidth, h = Cameras.s_cameraHeight;
        var texture = historyTextures[id];
        if (resetHistory || texture is null || !texture.IsCreated())
        {
            RenderTextures.ReleaseTemporary(texture);
            texture = NewHistory(id, pipelineContext);
            if (seed is not null)
                commandBuffer.Blit(seed, texture);
        }
        else if (texture.width != w || texture.height != h)
        {
            var resized = NewHistory(id, pipelineContext);
            commandBuffer.Blit(texture!, resized);
            // Returned to the pool only after the copy ran: the buffer is executed before anything else takes it.
            RenderTextures.ReleaseTemporary(texture);
            texture = resized;
        }
        historyTextures[id] = texture;
        return texture;
    }

    private static RenderTexture NewHistory(int id, PipelineContext pipelineContext)
    {
        var texture = RenderTexture.GetTemporary(RenderTextures.GetColorRtDescriptor(pipelineContext, RtDimensionSize.Full, needAlpha: false));
        texture.name = historyNames[id];
        texture.filterMode = FilterMode.Bilinear;
        return texture;
    }
}
