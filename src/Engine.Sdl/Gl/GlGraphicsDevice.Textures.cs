/*
 * Creates, updates, copies and frees the GL textures behind engine textures. EnsureTexture is the
 * way in: Own finds the GL texture recorded in gpuResource, and the sampled or render-texture path
 * then reuses, refreshes or replaces it by comparing updateCount, shape or descriptor. Binding a
 * texture as a target marks it as needing a resolve or new mips, and EnsureSampled settles both
 * before it is read. DeleteTextureName first drops the framebuffers that use a name, then the
 * texture itself. CreateDefaults has to run before DefaultTexture is asked for anything.
 */
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    private const GLEnum TextureMaxAnisotropy = (GLEnum)0x84FE;
    private const GLEnum TextureLodBias = (GLEnum)0x8501;
    private const GLEnum TextureCompareMode = (GLEnum)0x884C;
    private const GLEnum TextureCompareFunc = (GLEnum)0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const GLEnum TextureSwizzleR = (GLEnum)0x8E42;
    private const GLEnum TextureMaxLevel = (GLEnum)0x813D;

    /// <summary>
    /// Filled by CreateDefaults with one white texture per target; DefaultTexture falls back to the
    /// 2D entry for a target that is not here.
    /// </summary>
    private readonly Dictionary<GLEnum, uint> defaultTextures = new();
    /// <summary>
    /// Whole message texts, kept as long as the device. Two messages that differ only in a texture
    /// name are both logged.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays at 1, which means no anisotropy, until CreateDefaults reads the driver's limit.
    /// </summary>
    private float maxAnisotropy = 1;

    /// <summary>Textures the device made and has not freed.</summary>
    public int TextureCount { get; private set; }

    /// <summary>
    /// A texture that cannot be made gives false rather than an exception, because EnsureTexture
    /// turns that failure into null. A null argument still throws.
    /// </summary>
    public bool PrepareTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ThrowIfDisposed();
        var made = EnsureTexture(texture) is not null;
        Checked(nameof(PrepareTexture));
        return made;
    }

    /// <summary>
    /// Only looks, and never makes or updates anything, so it is also true for a texture whose
    /// latest changes are not uploaded yet.
    /// </summary>
    public bool IsCreated(Texture texture) => Own(texture) is not null;

    /// <summary>The GL texture of an engine texture, made or updated as needed; null when it cannot be made (logged once).</summary>
    internal GlTexture? EnsureTexture(Texture texture)
    {
        var g = Own(texture);
        // ArgumentException is the signal that a texture's kind or format cannot be handled, and
        // it ends here as a log entry and null. Other exceptions pass through to the caller.
        try
        {
            return texture is RenderTexture rt ? EnsureRenderTexture(rt, g) : EnsureSampledTexture(texture, g);
        }
        catch (ArgumentException e)
        {
            ReportOnce($"[GlGraphicsDevice] Texture '{texture.name}' cannot be made: {e.Message}");
            return null;
        }
    }

    /// <summary>The texture a sampler reads: resolved and with its mips made when it was drawn into.</summary>
    internal GlTexture? EnsureSampled(Texture texture)
    {
        var g = EnsureTexture(texture);
        if (g is null || !g.IsRenderTexture)
            return g;
        // The resolve has to come before the mips: it rewrites level 0 and sets MipsPending, so
        // the next step builds the mips from the new pixels. With bindMS the resolve is left out.
        if (g.ResolvePending && !g.Descriptor.bindMS)
            Resolve(g, g);
        // Without AutoMips the flag stays set, and the lower levels change only through
        // GenerateMips or a copy.
        if (g.MipsPending && g.AutoMips && g.Levels > 1)
        {
            Api.GenerateTextureMipmap(g.Handle);
            g.MipsPending = false;
        }
        return g;
    }

    /// <summary>
    /// A recorded resource counts only if this device made it, it is not deleted, and it was made
    /// for this very texture instance. Anything else is treated as if no GL texture existed, so the
    /// callers make a new one.
    /// </summary>
    private GlTexture? Own(Texture texture) =>
        texture.gpuResource is GlTexture g && ReferenceEquals(g.Device, this) && !g.IsDeleted && g.Owner == texture.GetInstanceID() ? g : null;

    private GlTexture EnsureSampledTexture(Texture texture, GlTexture? g)
    {
        // An equal count means nothing has changed since the last upload, which keeps the common
        // case free of GL calls.
        if (g is not null && g.Uploaded == texture.updateCount)
            return g;
        // Layers means array depth, six cube faces or volume depth, depending on the kind. A kind
        // not listed throws, which EnsureTexture reports.
        var (format, layers, levels, target) = texture switch
        {
            Texture2D t => (t.format, 1, t.mipmapCount, GLEnum.Texture2D),
            Texture2DArray a => (a.format, a.depth, a.mipmapCount, GLEnum.Texture2DArray),
            Cubemap c => (c.format, 6, c.mipmapCount, GLEnum.TextureCubeMap),
            Texture3D v => (v.format, v.depth, v.mipmapCount, GLEnum.Texture3D),
            _ => throw new ArgumentException($"{texture.GetType().Name} is not a texture kind the device knows."),
        };
        var upload = GlFormats.ForTexture(format, false);
        // TextureStorage calls allocate immutable storage, so a change of size, layers, levels,
        // format or target needs a new GL texture instead of a resize.
        var fresh = g is null || g.Width != texture.width || g.Height != texture.height || g.Layers != layers || g.Levels != levels
            || g.InternalFormat != upload.Internal || g.Target != target;
        if (fresh)
        {
            g?.Delete();
            g = new GlTexture(this, texture.GetInstanceID())
            {
                Target = target,
                InternalFormat = upload.Internal,
                Width = texture.width,
                Height = texture.height,
                Layers = layers,
                Levels = levels,
            };
            g.Handle = Api.CreateTexture(target);
            TextureCount++;
            // A cube map goes through the 2D call, which allocates all six faces for that target.
            if (target is GLEnum.Texture2DArray or GLEnum.Texture3D)
                Api.TextureStorage3D(g.Handle, levels, upload.Internal, g.Width, g.Height, layers);
            else
                Api.TextureStorage2D(g.Handle, levels, upload.Internal, g.Width, g.Height);
            // Own reads this field on the next call; without it the texture would be made again
            // each time.
            texture.gpuResource = g;
            LabelObject(GLEnum.Texture, g.Handle, texture.name);
        }
        // A texture whose CPU copy may no longer be read keeps what it uploaded; only its sampling can change.
        if (fresh || texture.isReadable || g!.Uploaded < 0)
            UploadPixels(texture, g!, upload);
        ApplySampling(texture, g!, upload.AlphaOnly);
        // Recorded last, so an exception during the upload leaves the old count in place.
        g!.Uploaded = texture.updateCount;
        return g;
    }

    private unsafe void UploadPixels(Texture texture, GlTexture g, GlFormats.Upload upload)
    {
        // Every level is sent, each half the size of the one before but at least 1: a 300x5
        // texture has a 37x1 level 3.
        for (var level = 0; level < g.Levels; level++)
        {
            var w = Math.Max(1, g.Width >> level);
            var h = Math.Max(1, g.Height >> level);
            ReadOnlySpan<byte> data = texture switch
            {
                Texture2D t => t.GetLevelData(level),
                Texture2DArray a => a.Store.LevelData(level),
                Cubemap c => c.Store.LevelData(level),
                Texture3D v => v.Store.LevelData(level),
                _ => default,
            };
            fixed (byte* p = data)
            {
                switch (g.Target)
                {
                    case GLEnum.Texture2D:
                        Api.TextureSubImage2D(g.Handle, level, 0, 0, w, h, upload.Format, upload.Type, p);
                        break;
                    case GLEnum.TextureCubeMap:
                        // The six faces go up in one call as six layers, so the level's data must
                        // hold them one after another.
                        Api.TextureSubImage3D(g.Handle, level, 0, 0, 0, w, h, 6, upload.Format, upload.Type, p);
                        break;
                    case GLEnum.Texture3D:
                        // A volume also loses depth with each mip, unlike an array: 16 slices
                        // become 4 at level 2, while a 16-layer array still has 16 there.
                        Api.TextureSubImage3D(g.Handle, level, 0, 0, 0, w, h, Math.Max(1, g.Layers >> level), upload.Format, upload.Type, p);
                        break;
                    default:
                        Api.TextureSubImage3D(g.Handle, level, 0, 0, 0, w, h, g.Layers, upload.Format, upload.Type, p);
                        break;
                }
            }
        }
    }

    private void ApplySampling(Texture texture, GlTexture g, bool alphaOnly)
    {
        // The mip variants are chosen only when there are mips to read. Bilinear picks the nearest
        // mip, and the remaining modes blend between two.
        var mips = g.Levels > 1;
        var min = texture.filterMode switch
        {
            FilterMode.Point => mips ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => mips ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => mips ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        var handle = g.Handle;
        if (g.IsShadowMap)
        {
            // Shadow maps sample with depth comparison; linear filtering gives 2x2 percentage-closer filtering.
            Api.TextureParameter(handle, TextureCompareMode, CompareRefToTexture);
            Api.TextureParameter(handle, TextureCompareFunc, (int)GLEnum.Lequal);
            // Replaces the filter chosen above, so shadow maps are always read without mip
            // filtering.
            min = texture.filterMode == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        }
        Api.TextureParameter(handle, GLEnum.TextureMinFilter, (int)min);
        Api.TextureParameter(handle, GLEnum.TextureMagFilter, (int)(texture.filterMode == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear));
        Api.TextureParameter(handle, GLEnum.TextureWrapS, (int)GlFormats.Wrap(texture.wrapModeU));
        Api.TextureParameter(handle, GLEnum.TextureWrapT, (int)GlFormats.Wrap(texture.wrapModeV));
        Api.TextureParameter(handle, GLEnum.TextureWrapR, (int)GlFormats.Wrap(texture.wrapModeW));
        // ForceEnable raises low levels to 9 and keeps higher ones: level 4 becomes 9 and level 16
        // stays 16. The driver's limit is applied afterwards, so a limit of 8 turns both into 8.
        var aniso = QualitySettings.anisotropicFiltering switch
        {
            AnisotropicFiltering.Disable => 1f,
            AnisotropicFiltering.ForceEnable => Math.Max(9f, texture.anisoLevel),
            _ => Math.Max(1f, texture.anisoLevel),
        };
        Api.TextureParameter(handle, TextureMaxAnisotropy, Math.Min(aniso, maxAnisotropy));
        Api.TextureParameter(handle, TextureLodBias, texture.mipMapBias);
        // The single stored channel is red, so reads take alpha from red and get 1 for the
        // colours. The four swizzle parameters are consecutive, which is why adding 1 to 3 reaches
        // green, blue and alpha.
        if (alphaOnly)
        {
            Api.TextureParameter(handle, TextureSwizzleR, (int)GLEnum.One);
            Api.TextureParameter(handle, TextureSwizzleR + 1, (int)GLEnum.One);
            Api.TextureParameter(handle, TextureSwizzleR + 2, (int)GLEnum.One);
            Api.TextureParameter(handle, TextureSwizzleR + 3, (int)GLEnum.Red);
        }
    }

    private GlTexture? EnsureRenderTexture(RenderTexture rt, GlTexture? g)
    {
        var desc = rt.descriptor;
        // The descriptor alone decides whether the storage can stay. With the same descriptor, a
        // new updateCount only reapplies filtering and wrapping, and the rendered contents are
        // kept.
        if (g is not null && g.Descriptor == desc)
        {
            if (g.Uploaded != rt.updateCount)
            {
                ApplySampling(rt, g, false);
                g.Uploaded = rt.updateCount;
            }
            return g;
        }
        // A changed descriptor discards the old contents; nothing is copied into the new texture.
        g?.Delete();
        g = CreateRenderTexture(rt, desc);
        if (g is null)
            return null;
        rt.gpuResource = g;
        ApplySampling(rt, g, false);
        g.Uploaded = rt.updateCount;
        return g;
    }

    private GlTexture? CreateRenderTexture(RenderTexture rt, RenderTextureDescriptor desc)
    {
        var samples = desc.msaaSamples;
        // Sample counts that cannot be had are lowered with a warning rather than refused, so the
        // texture is still made.
        if (samples > MaxAntiAliasing)
        {
            ReportOnce($"[GlGraphicsDevice] MSAA {samples}x is above the device's maximum of {MaxAntiAliasing}x; render textures use {MaxAntiAliasing}x.", warning: true);
            samples = MaxAntiAliasing;
        }
        if (samples > 1 && desc.dimension != TextureDimension.Tex2D)
        {
            ReportOnce($"[GlGraphicsDevice] Only 2D render textures are multisampled; '{rt.name}' ({desc.dimension}) uses 1 sample.", warning: true);
            samples = 1;
        }
        // For a depth texture this holds the depth format, so colorFormat below means the format
        // of the main image, whichever kind that is.
        var colorFormat = desc.isDepthFormat ? GlFormats.ForDepth(desc.depthBufferBits) : GlFormats.ForRenderTexture(desc.colorFormat, desc.sRGB);
        if (colorFormat == 0)
        {
            ReportOnce($"[GlGraphicsDevice] Render texture format {desc.colorFormat} is not supported; '{rt.name}' is not made.");
            return null;
        }
        // Only a warning: the texture is still made and can be drawn into and sampled.
        if (desc.enableRandomWrite && (desc.isDepthFormat || !GlFormats.IsImageFormat(colorFormat)))
            ReportOnce($"[GlGraphicsDevice] Render texture format {desc.colorFormat} cannot be written by compute kernels ('{rt.name}').", warning: true);
        var target = GlFormats.Target(desc.dimension, false);
        // Cube arrays are rounded down to whole cubes, with at least one: a volumeDepth of 13
        // gives 6 * 2 = 12 layers, and 4 gives 6.
        var layers = desc.dimension switch
        {
            TextureDimension.Cube => 6,
            TextureDimension.CubeArray => 6 * Math.Max(1, desc.volumeDepth / 6),
            TextureDimension.Tex2DArray or TextureDimension.Tex3D => desc.volumeDepth,
            _ => 1,
        };
        // Descriptor keeps the request as it came, while Samples holds the lowered count.
        // EnsureRenderTexture compares against the request, so storing the lowered value there
        // would rebuild the texture on every call.
        var g = new GlTexture(this, rt.GetInstanceID())
        {
            Target = target,
            InternalFormat = colorFormat,
            Width = desc.width,
            Height = desc.height,
            Layers = layers,
            Levels = desc.ResolvedMipCount(),
            IsRenderTexture = true,
            IsDepthFormat = desc.isDepthFormat,
            IsShadowMap = desc.colorFormat == RenderTextureFormat.Shadowmap,
            Samples = samples,
            Descriptor = desc,
            AutoMips = desc.useMipMap && desc.autoGenerateMips,
        };
        // Made for multisampled textures too, because this single-sample image is what a resolve
        // writes and samplers read.
        g.Handle = MakeStorage(target, g.Levels, colorFormat, g.Width, g.Height, layers);
        LabelObject(GLEnum.Texture, g.Handle, rt.name);
        // A colour texture's depth buffer is a separate GL texture with one level; a depth texture
        // needs none, as its main image is the depth.
        if (!desc.isDepthFormat && desc.depthBufferBits > 0)
        {
            g.DepthFormat = GlFormats.ForDepth(desc.depthBufferBits);
            // A 3D target's slices are drawn one at a time; its depth is one 2D layer stack of the same count.
            var depthTarget = target == GLEnum.Texture3D ? GLEnum.Texture2DArray : target;
            g.DepthHandle = MakeStorage(depthTarget, 1, g.DepthFormat, g.Width, g.Height, layers);
            LabelObject(GLEnum.Texture, g.DepthHandle, rt.name + " depth");
        }
        if (samples > 1)
        {
            g.MsColor = Api.CreateTexture(GLEnum.Texture2DMultisample);
            Api.TextureStorage2DMultisample(g.MsColor, samples, colorFormat, g.Width, g.Height);
            LabelObject(GLEnum.Texture, g.MsColor, rt.name + " MSAA");
            TextureCount++;
            if (g.DepthFormat != 0)
            {
                g.MsDepth = Api.CreateTexture(GLEnum.Texture2DMultisample);
                Api.TextureStorage2DMultisample(g.MsDepth, samples, g.DepthFormat, g.Width, g.Height);
                LabelObject(GLEnum.Texture, g.MsDepth, rt.name + " MSAA depth");
                TextureCount++;
            }
            else if (desc.isDepthFormat)
            {
                // DepthFormat is set only for colour textures with a depth buffer, so a depth
                // texture takes its multisampled format from colorFormat.
                g.MsDepth = Api.CreateTexture(GLEnum.Texture2DMultisample);
                Api.TextureStorage2DMultisample(g.MsDepth, samples, colorFormat, g.Width, g.Height);
                TextureCount++;
            }
        }
        return g;
    }

    private uint MakeStorage(GLEnum target, int levels, GLEnum format, int width, int height, int layers)
    {
        var handle = Api.CreateTexture(target);
        // Each increment is matched by the decrement in DeleteTextureName.
        TextureCount++;
        if (target is GLEnum.Texture2DArray or GLEnum.Texture3D or GLEnum.TextureCubeMapArray)
            Api.TextureStorage3D(handle, levels, format, width, height, layers);
        else
            Api.TextureStorage2D(handle, levels, format, width, height);
        // The parameter is the index of the last level, not a count, so a single-level texture
        // gets 0.
        Api.TextureParameter(handle, TextureMaxLevel, levels - 1);
        return handle;
    }

    /// <summary>Resolves the multisampled buffers of <paramref name="source"/> into the textures of <paramref name="destination"/>.</summary>
    private void Resolve(GlTexture source, GlTexture destination)
    {
        if (source.Samples <= 1)
            return;
        var color = !source.IsDepthFormat;
        // Both sides come from the shared framebuffer cache, so repeated resolves reuse them. A
        // depth texture is attached as depth with no colours, and a colour texture as the only
        // colour.
        var read = Framebuffer(color ? [new Attachment(source.MsColor, 0, -1)] : [], color ? default : new Attachment(source.MsDepth, 0, -1), !color && source.HasStencil);
        var write = Framebuffer(color ? [new Attachment(destination.Handle, 0, -1)] : [], color ? default : new Attachment(destination.Handle, 0, -1), !color && destination.HasStencil);
        var mask = color ? (uint)ClearBufferMask.ColorBufferBit : (uint)ClearBufferMask.DepthBufferBit;
        // The scissor would cut off part of the blit. It is not restored afterwards.
        State.SetScissor(false, default);
        // GL accepts depth blits only with nearest filtering, and a multisample resolve needs
        // source and destination areas of the same size.
        Api.BlitNamedFramebuffer(read, write, 0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, mask, GLEnum.Nearest);
        // Resolving into another texture leaves the source's own readable image untouched, so its
        // flag must stay set for a later read.
        if (ReferenceEquals(source, destination))
            source.ResolvePending = false;
        destination.MipsPending = true;
    }

    public void GenerateMips(RenderTexture texture)
    {
        // EnsureSampled is used so that a pending resolve reaches level 0 before the mips are
        // built from it.
        var g = EnsureSampled(texture);
        if (g is null || g.Levels <= 1)
            return;
        Api.GenerateTextureMipmap(g.Handle);
        g.MipsPending = false;
    }

    public void ResolveAntiAliasing(RenderTexture source, RenderTexture? destination)
    {
        var g = EnsureTexture(source);
        if (g is null)
            return;
        // No destination means resolving into the source's own readable image, and only if it was
        // bound as a target since the last such resolve.
        if (destination is null)
        {
            if (g.ResolvePending)
                Resolve(g, g);
            return;
        }
        var d = EnsureTexture(destination);
        if (d is null)
            return;
        // The blit and the copy below both work on the whole source size, so the two textures must
        // match exactly.
        if (d.Width != g.Width || d.Height != g.Height || d.Samples > 1)
            throw new ArgumentException($"'{destination.name}' must be a single-sample texture of the size of '{source.name}'.");
        // A single-sample source has nothing to resolve, so level 0 of its first layer is copied
        // as raw texels.
        if (g.Samples > 1)
            Resolve(g, d);
        else
            Api.CopyImageSubData(g.Handle, g.Target, 0, 0, 0, 0, d.Handle, d.Target, 0, 0, 0, 0, g.Width, g.Height, 1);
    }

    public void CopyTexture(in TextureCopy copy)
    {
        ThrowIfDisposed();
        // The source goes through EnsureSampled so that the copy reads resolved pixels and current
        // mips. The destination is only written, so it just has to exist.
        var src = EnsureSampled(copy.source);
        var dst = EnsureTexture(copy.destination);
        if (src is null || dst is null)
            return;
        // The GL copy moves raw texels without converting them, so both formats need the same
        // texel size, and depth cannot be mixed with colour.
        if (TexelBytes(src.InternalFormat) != TexelBytes(dst.InternalFormat) || src.IsDepthFormat != dst.IsDepthFormat)
        {
            ReportOnce($"[GlGraphicsDevice] Cannot copy '{copy.source.name}' ({src.InternalFormat}) into '{copy.destination.name}' ({dst.InternalFormat}): the formats differ in size.");
            return;
        }
        var firstMip = Math.Max(0, copy.sourceMip);
        // A negative source mip copies all levels both textures have: with 9 and 5 levels, 5 are
        // copied. Otherwise one level is copied; a negative source element works the same way for
        // layers.
        var mipCount = copy.sourceMip < 0 ? Math.Min(src.Levels, dst.Levels) : 1;
        var layerCount = copy.sourceElement < 0 ? Math.Min(src.Layers, dst.Layers) : 1;
        for (var m = 0; m < mipCount; m++)
        {
            var srcMip = firstMip + m;
            var dstMip = Math.Max(0, copy.destinationMip) + m;
            // A negative width or height means the whole source level, worked out anew for each
            // mip. A given size is used unchanged.
            var w = copy.width < 0 ? Math.Max(1, src.Width >> srcMip) : copy.width;
            var h = copy.height < 0 ? Math.Max(1, src.Height >> srcMip) : copy.height;
            // A whole volume has fewer slices at each mip, so its count is taken per level; arrays
            // and cubes keep the same count throughout.
            var layers = src.Target == GLEnum.Texture3D && copy.sourceElement < 0 ? Math.Max(1, src.Layers >> srcMip) : layerCount;
            Api.CopyImageSubData(src.Handle, src.Target, srcMip, copy.sourceX, copy.sourceY, Math.Max(0, copy.sourceElement),
                dst.Handle, dst.Target, dstMip, copy.destinationX, copy.destinationY, Math.Max(0, copy.destinationElement), w, h, layers);
        }
        // New pixels in level 0 make the levels derived from it stale. A copy that starts at a
        // later level leaves the flag as it was.
        if (dst.IsRenderTexture && Math.Max(0, copy.destinationMip) == 0)
            dst.MipsPending = true;
        // The CPU copy of a sampled texture is now older than its GPU texture; it is not uploaded over it.
        dst.Uploaded = copy.destination.updateCount;
        Checked(nameof(CopyTexture));
    }

    internal void DeleteTextureName(uint name)
    {
        // Zero stands for a buffer that was never made. It must not go further, because empty
        // slots in the framebuffer keys also hold 0 and PurgeFramebuffers would match them.
        if (name == 0)
            return;
        // The framebuffers go first, while the name still belongs to this texture; once deleted,
        // GL may give the same name to a new one.
        PurgeFramebuffers(name);
        State.Forget(name);
        Api.DeleteTexture(name);
        TextureCount--;
    }

    private void CreateDefaults()
    {
        maxAnisotropy = Math.Max(1f, Gl.GetFloat((GLEnum)0x84FF));
        // Six RGBA texels of four bytes each, enough for the six faces of a cube. The other
        // targets read only the first four bytes.
        Span<byte> white = [255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255];
        foreach (var target in new[] { GLEnum.Texture2D, GLEnum.Texture2DArray, GLEnum.TextureCubeMap, GLEnum.Texture3D, GLEnum.TextureCubeMapArray })
        {
            var handle = Api.CreateTexture(target);
            // A cube array counts its layers in faces, so one cube takes six. The plain cube needs
            // the six only for the upload, since its storage call takes no layer count.
            var layers = target == GLEnum.TextureCubeMap || target == GLEnum.TextureCubeMapArray ? 6 : 1;
            if (target is GLEnum.Texture2D or GLEnum.TextureCubeMap)
                Api.TextureStorage2D(handle, 1, GLEnum.Rgba8, 1, 1);
            else
                Api.TextureStorage3D(handle, 1, GLEnum.Rgba8, 1, 1, layers);
            unsafe
            {
                fixed (byte* p = white)
                {
                    if (target == GLEnum.Texture2D)
                        Api.TextureSubImage2D(handle, 0, 0, 0, 1, 1, GLEnum.Rgba, GLEnum.UnsignedByte, p);
                    else
                        Api.TextureSubImage3D(handle, 0, 0, 0, 0, 1, 1, layers, GLEnum.Rgba, GLEnum.UnsignedByte, p);
                }
            }
            LabelObject(GLEnum.Texture, handle, "Default white " + target);
            defaultTextures[target] = handle;
        }
    }

    /// <summary>The white texture bound where a sampler of that target has no texture.</summary>
    internal uint DefaultTexture(GLEnum target) => defaultTextures.TryGetValue(target, out var t) ? t : defaultTextures[GLEnum.Texture2D];

    internal void ReportOnce(string message, bool warning = false)
    {
        // Add returns false for a text already in the set, so a message raised every frame is
        // logged once.
        if (!reported.Add(message))
            return;
        if (warning)
            Debug.LogWarning(message);
        else
            Debug.LogError(message);
    }

    /// <summary>
    /// Used only to compare two formats before a raw copy. Formats not listed give 0, which differs
    /// from every listed size.
    /// </summary>
    private static int TexelBytes(GLEnum format) => format switch
    {
        GLEnum.R8 => 1,
        GLEnum.RG8 or GLEnum.R16 or GLEnum.R16f or GLEnum.Rgb565 or GLEnum.Rgba4 or GLEnum.Rgb5A1 or GLEnum.DepthComponent16 => 2,
        GLEnum.Rgb8 or GLEnum.Srgb8 => 3,
        GLEnum.Rgba8 or GLEnum.Srgb8Alpha8 or GLEnum.RG16 or GLEnum.RG16f or GLEnum.R32f or GLEnum.R32i or GLEnum.R11fG11fB10f
            or GLEnum.Rgb10A2 or GLEnum.Depth24Stencil8 => 4,
        GLEnum.Rgba16 or GLEnum.Rgba16f or GLEnum.RG32f or GLEnum.RG32i or GLEnum.Rgba16ui or GLEnum.Depth32fStencil8 => 8,
        GLEnum.Rgba32f or GLEnum.Rgba32i => 16,
        _ => 0,
    };
}
