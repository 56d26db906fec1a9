using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

public sealed partial class RenderTarget
{
    /// <summary>
    /// Makes sure the colour target at <paramref name="index"/> (0 or 1) has the size and sample count; 0 sizes mean the
    /// camera's render size. Another index does nothing.
    /// </summary>
    private void TryCreateIntermediateColorRT(PipelineContext context, int index, int width, int height, int samples)
    {
        if (index is < 0 or > 1)
            return;
        if (width == 0)
            width = Cameras.s_cameraWidth;
        if (height == 0)
            height = Cameras.s_cameraHeight;
        var existing = intermediateColorRTs[index];
        if (existing is not null && (existing.width != width || existing.height != height || existing.antiAliasing != samples))
        {
            RenderTextures.ReleaseTemporary(existing);
            intermediateColorRTs[index] = null;
        }
        if (intermediateColorRTs[index] is null)
        {
            var desc = RenderTextures.GetHDRColorRtDescriptor(context, width, height, needAlpha: false);
            desc.msaaSamples = samples;
            var texture = RenderTexture.GetTemporary(desc);
            texture.name = intermediateColorRTNames[index];
            intermediateColorRTs[index] = texture;
        }
        curRtWidth = width;
        curRtHeight = height;
        curMsaaSamples = samples;
    }

    /// <summary>
    /// Makes sure the depth target has the size, depth bits and sample count. A replaced target is handed back in
    /// <paramref name="replaced"/> for the caller to release once it has been copied.
    /// </summary>
    private void TryCreateIntermediateDepthRT(PipelineContext context, int width, int height, int depthBits, int samples, out RenderTexture? replaced)
    {
        replaced = null;
        if (width == 0)
            width = Cameras.s_cameraWidth;
        if (height == 0)
            height = Cameras.s_cameraHeight;
        var existing = intermediateDepthRt;
        if (existing is not null && (existing.width != width || existing.height != height || existing.depth != depthBits || existing.antiAliasing != samples))
        {
            replaced = existing;
            intermediateDepthRt = null;
        }
        if (intermediateDepthRt is null)
        {
            var desc = RenderTextures.GetDepthRtDescriptor(context, width, height, depthBits);
            desc.msaaSamples = samples;
            var texture = RenderTexture.GetTemporary(desc);
            texture.name = IntermediateDepthName;
            intermediateDepthRt = texture;
        }
        curRtWidth = width;
        curRtHeight = height;
        curMsaaSamples = samples;
        curRTDepth = intermediateDepthRt.depth;
    }

    private void TryCreateIntermediateDepthRT(PipelineContext context, int width, int height, int depthBits, int samples)
    {
        TryCreateIntermediateDepthRT(context, width, height, depthBits, samples, out var replaced);
        RenderTextures.ReleaseTemporary(replaced);
    }

    /// <summary>
    /// Switches to the other colour target, made at the size and sample count; with <paramref name="copy"/> a current
    /// target of another size or sample count is drawn into it (scaled, or resolved).
    /// </summary>
    private RenderTexture? TryCreateNextIntermediateColorRT(PipelineContext context, int width, int height, bool copy, int samples)
    {
        RenderTexture? previous = null;
        if (GetIntermediateColorRT() is { } current && (current.width != width || current.height != height || current.antiAliasing != samples))
            previous = current;
        intermediateRTIndex = (intermediateRTIndex + 1) % 2;
        if (intermediateRTIndex < 0)
            intermediateRTIndex = 0;
        TryCreateIntermediateColorRT(context, intermediateRTIndex, width, height, samples);
        var next = intermediateColorRTs[intermediateRTIndex];
        if (previous is not null && copy && next is not null)
        {
            var cmd = CommandBufferPool.Get("BlitInDiffIntermediateColorRT");
            // The UI camera starts from the upscaled picture when the upscaler made one this frame; without one it
            // falls back to the previous picture instead of reading a texture nobody drew.
            if (context.isUIcamera && FSR.isResultPending && SRPQualityManager.Instance.GetFSRSettings(context) is { enabled: true })
            {
                FSR.isResultPending = false;
                Blit(context, cmd, FSRConstantBuffer.FSRResultTexture, next, context.resources?.builtinShaders.blit);
                cmd.ReleaseTemporaryRT(FSRConstantBuffer.FSRResultTexture);
            }
            else
            {
                Blit(context, cmd, previous, next, context.resources?.builtinShaders.blit);
            }
            Execute(context, cmd);
        }
        return next;
    }

    /// <summary>Re-makes the depth target when it differs; with <paramref name="copy"/> the old depth is drawn into the new one first.</summary>
    private void TryCreateNextIntermediatDepthRT(PipelineContext context, int width, int height, int depthBits, bool copy, int samples)
    {
        TryCreateIntermediateDepthRT(context, width, height, depthBits, samples, out var previous);
        if (previous is null)
            return;
        if (copy && intermediateDepthRt is { } next)
        {
            var cmd = CommandBufferPool.Get("BlitInDiffIntermediateDepthRT");
            Blit(context, cmd, previous, next, context.resources?.builtinShaders.copyDepth);
            Execute(context, cmd);
        }
        RenderTextures.ReleaseTemporary(previous);
    }

    /// <summary>With the pipeline's shader when its resources have one, else the engine's own blit (or depth copy).</summary>
    private static void Blit(PipelineContext context, CommandBuffer cmd, RenderTargetIdentifier source, RenderTexture destination, Shader? shader)
    {
        if (shader is not null)
            cmd.Blit(source, destination, context.TryGetSharedMaterial(shader));
        else
            cmd.Blit(source, destination);
    }
}
