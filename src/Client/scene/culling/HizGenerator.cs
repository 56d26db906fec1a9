using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Culling;

/// <summary>
/// Builds the hierarchical depth pyramid of the main camera: level 0 keeps the farthest camera depth over each texel,
/// every later level the farthest of a 2 x 2 block. By compute kernels when the format takes random writes, else by
/// three blit passes through a ping-pong texture. The textures stay while their description does not change.
/// Main thread.
/// </summary>
public sealed class HizGenerator
{
    /// <summary>Keyword of the pyramid kernels for a 32-bit float pyramid (the image format must match the texture).</summary>
    public const string Float32Keyword = "HIZ_FLOAT32";

    /// <summary>Smallest level, and the texels one compute thread group covers.</summary>
    public static readonly Vector2Int minSize = new(32, 16);

    public RenderTexture? hizMipmap;
    public RenderTexture? hizMipmapPingPong;

    // Kernel lookups of the last compute shader used (a lookup by name allocates).
    private ComputeShader? kernelShader;
    private int firstKernel;
    private int nextKernel;

    public static bool IsNeedGenerateHiz(PipelineContext context) =>
        (context.cullingSetting?.hiz.useHiz ?? false) && SystemInfos.IsSupportGPUDriven();

    public AttributeFlag GetAttributeFlag(PipelineContext context) =>
        context.isMainCamera && IsNeedGenerateHiz(context) ? AttributeFlag.DepthMap : AttributeFlag.None;

    /// <summary>Both textures back to the temporary pool.</summary>
    public void ReleaseHizMipmap()
    {
        RenderTexture.ReleaseTemporary(hizMipmap);
        RenderTexture.ReleaseTemporary(hizMipmapPingPong);
        hizMipmap = null;
        hizMipmapPingPong = null;
    }

    public static Vector2Int GetResoultion(HizSetting.HizResolution resolution) => resolution switch
    {
        HizSetting.HizResolution.SIZE_512_256 => new Vector2Int(512, 256),
        HizSetting.HizResolution.SIZE_256_128 => new Vector2Int(256, 128),
        _ => new Vector2Int(1024, 512),
    };

    /// <summary>
    /// Mip-mapped, no depth, levels down to <see cref="minSize"/> (at most the setting's count, at least 1). RHalf then
    /// RFloat with random write for the compute path; without either, the blit path on a renderable format.
    /// </summary>
    public static RenderTextureDescriptor GetRenderTextureDescriptor(PipelineContext context, Vector2Int resolution, out bool isUseGpuDriven)
    {
        var hiz = context.cullingSetting!.hiz;
        var levels = (int)(float)Math.Log2(resolution.x) - (int)(float)Math.Log2(minSize.x) + 1;
        var desc = new RenderTextureDescriptor(resolution.x, resolution.y, RenderTextureFormat.RHalf, 0)
        {
            useMipMap = true,
            autoGenerateMips = false,
            mipCount = Math.Max(1, Math.Min(levels, hiz.maxMipmapCount)),
        };
        isUseGpuDriven = false;
        if (hiz.isGPUDriven)
        {
            if (SystemInfo.SupportsRandomWrite(RenderTextureFormat.RHalf))
                isUseGpuDriven = true;
            else if (SystemInfo.SupportsRandomWrite(RenderTextureFormat.RFloat))
            {
                desc.colorFormat = RenderTextureFormat.RFloat;
                isUseGpuDriven = true;
            }
        }
        if (!isUseGpuDriven)
            desc.colorFormat = RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RHalf) ? RenderTextureFormat.RHalf : RenderTextureFormat.RFloat;
        desc.enableRandomWrite = isUseGpuDriven;
        return desc;
    }

    /// <summary>Builds this frame's pyramid for the main camera and hands it, with its matrix, to the next frame.</summary>
    public void TryGenHizMipmap(PipelineContext context)
    {
        if (!context.isMainCamera)
            return;
        var hiz = context.cullingSetting?.hiz;
        if (hiz is null || !IsNeedGenerateHiz(context))
        {
            ReleaseHizMipmap();
            context.lastHizMipmap = null;
            return;
        }
        var desc = GetRenderTextureDescriptor(context, GetResoultion(hiz.hizResolution), out var isUseGpuDriven);
        // Without the path's shader asset, or without this camera's depth, no pyramid can be built; a pyramid of
        // unwritten texels would hide visible objects, and the old one holds stale depth.
        if ((isUseGpuDriven ? hiz.genHizMipmapCS is null : hiz.genHizMipmap is null) || !DepthMap.HasDepthmap(context))
        {
            ReleaseHizMipmap();
            context.lastHizMipmap = null;
            return;
        }
        if (hizMipmap is not null && (hizMipmap.width != desc.width || hizMipmap.height != desc.height
            || hizMipmap.mipmapCount != desc.ResolvedMipCount() || hizMipmap.format != desc.colorFormat))
            ReleaseHizMipmap();
        hizMipmap ??= Take(desc, "hizMipmap");
        if (isUseGpuDriven)
        {
            GenHizMipmapInGPU(context);
        }
        else
        {
            hizMipmapPingPong ??= Take(desc, "hizPingPong");
            GenHizMipmapInCPU(context);
        }
        context.lastHizMipmap = hizMipmap;
        context.lastVpMatrix = CameraUtility.GetGpuVpMatrix(context.camera!);
    }

    /// <summary>Level 0 from the camera depth, then each level from the one above; one thread group per 32 x 16 texels.</summary>
    public void GenHizMipmapInGPU(PipelineContext context)
    {
        var cs = context.cullingSetting!.hiz.genHizMipmapCS!;
        var pyramid = hizMipmap!;
        var async = SystemInfos.IsSupportsAsyncCompute();
        var cmd = CommandBufferPool.Get("Hiz-GenMipMap(GPUDriven)");
        if (async)
            cmd.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
        if (pyramid.format == RenderTextureFormat.RFloat)
            cmd.EnableKeyword(cs, Float32Keyword);
        else
            cmd.DisableKeyword(cs, Float32Keyword);
        if (!ReferenceEquals(cs, kernelShader))
        {
            firstKernel = cs.FindKernel("GenHizMipmap0");
            nextKernel = cs.FindKernel("GenHizMipmap");
            kernelShader = cs;
        }
        var first = firstKernel;
        var w = pyramid.width;
        var h = pyramid.height;
        cmd.SetComputeTextureParam(cs, first, CullingShaderID.DestTex, pyramid, 0);
        cmd.SetComputeTextureParam(cs, first, CullingShaderID.DepthMap, DepthMap.GetDepthmapIdentifier(context), 0);
        cmd.SetComputeVectorParam(cs, CullingShaderID.HizMipmapParams, new Vector4(1f / w, 1f / h, w, h));
        cmd.DispatchCompute(cs, first, Groups(w, minSize.x), Groups(h, minSize.y), 1);
        var next = nextKernel;
        for (var level = 1; level < pyramid.mipmapCount; level++)
        {
            w /= 2;
            h /= 2;
            cmd.SetComputeTextureParam(cs, next, CullingShaderID.SourceTex, pyramid, level - 1);
            cmd.SetComputeTextureParam(cs, next, CullingShaderID.DestTex, pyramid, level);
            cmd.DispatchCompute(cs, next, Groups(w, minSize.x), Groups(h, minSize.y), 1);
        }
        if (async)
            context.context.ExecuteCommandBufferAsync(cmd, ComputeQueueType.Default);
        else
            context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Pass 0 copies the camera depth into level 0; passes 1 and 2 reduce each level through the ping-pong texture.</summary>
    public void GenHizMipmapInCPU(PipelineContext context)
    {
        var pyramid = hizMipmap!;
        var pingPong = hizMipmapPingPong!;
        var material = context.TryGetSharedMaterial(context.cullingSetting!.hiz.genHizMipmap!);
        var cmd = CommandBufferPool.Get("Hiz-GenMipMap");
        cmd.SetGlobalTexture(CullingShaderID.HizCameraDepthTexture, pyramid);
        cmd.Blit(DepthMap.GetDepthmapIdentifier(context), new RenderTargetIdentifier(pyramid, 0), material, 0);
        var w = pyramid.width;
        var h = pyramid.height;
        for (var level = 1; level < pyramid.mipmapCount; level++)
        {
            cmd.SetRenderTarget(new RenderTargetIdentifier(pingPong, level));
            cmd.SetGlobalTexture(CullingShaderID.MainTex, pyramid);
            cmd.SetGlobalVector(CullingShaderID.MainTexParams, new Vector4(1f / w, 1f / h, level - 1, 0f));
            cmd.Blit(pyramid, BuiltinRenderTextureType.CurrentActive, material, 1);
            cmd.SetRenderTarget(new RenderTargetIdentifier(pyramid, level));
            cmd.SetGlobalVector(CullingShaderID.MainTexParams, new Vector4(1f / w, 1f / h, level, 0f));
            cmd.Blit(pingPong, BuiltinRenderTextureType.CurrentActive, material, 2);
            w /= 2;
            h /= 2;
        }
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        RenderTarget.Instance?.RevertRenderTarget(context);
    }

    private static int Groups(int size, int footprint) => Math.Max(1, size / footprint);

    private static RenderTexture Take(RenderTextureDescriptor desc, string name)
    {
        var texture = RenderTexture.GetTemporary(desc);
        texture.name = name;
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Point;
        texture.Create();
        return texture;
    }
}
