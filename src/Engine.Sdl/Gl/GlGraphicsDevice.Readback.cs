/*
 * Copies texture and buffer contents from the GPU to the CPU, either at once or without stalling.
 * ReadTexture waits for its result. The Begin methods queue a copy into a staging buffer, set a
 * fence behind it and return a GlReadback, which the caller hands to one of the TryEnd methods
 * until it returns true. That final call reads the bytes if they arrived and frees the staging
 * objects. Unfinished readbacks are kept in a set so that ReleaseReadbacks can free them.
 */
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    private const GLEnum TimeoutExpired = (GLEnum)0x911B;
    private const GLEnum WaitFailed = (GLEnum)0x911D;
    /// <summary>
    /// Five seconds, the longest a waiting caller is held before the readback counts as failed.
    /// </summary>
    private const ulong WaitNanoseconds = 5_000_000_000;

    /// <summary>
    /// Compared by reference, so two readbacks are never taken for the same one.
    /// </summary>
    private readonly HashSet<GlReadback> readbacks = new(ReferenceEqualityComparer.Instance);

    public unsafe byte[] ReadTexture(Texture? texture, int mipLevel, int layer, RectInt area, TextureFormat format)
    {
        ThrowIfDisposed();
        // A 16 by 8 area at 4 bytes per pixel takes 512 bytes. An empty area returns an empty
        // array without calling GL.
        var size = area.width * area.height * PixelCodec.BytesPerPixel(format);
        var bytes = new byte[size];
        if (size == 0)
            return bytes;
        // While a pack buffer is bound, GL takes the pointer as an offset into that buffer, so it
        // is unbound before reading into managed memory.
        Api.BindBuffer(GLEnum.PixelPackBuffer, 0);
        // No texture means the window's framebuffer, which is 0 in GL; mipLevel and layer play no
        // part there.
        if (texture is null)
        {
            var (pf, pt) = GlFormats.ForRead(format, false);
            Api.BindFramebuffer(GLEnum.ReadFramebuffer, 0);
            fixed (byte* p = bytes)
                Api.ReadPixels(area.x, area.y, area.width, area.height, pf, pt, p);
            return bytes;
        }
        var g = EnsureSampled(texture) ?? throw new ArgumentException($"Texture '{texture.name}' has no GPU texture to read.");
        var (f, t) = GlFormats.ForRead(format, g.IsDepthFormat);
        fixed (byte* p = bytes)
            Api.GetTextureSubImage(g.Handle, mipLevel, area.x, area.y, layer, area.width, area.height, 1, f, t, size, p);
        CheckErrors(nameof(ReadTexture));
        return bytes;
    }

    public unsafe object BeginBufferReadback(ComputeBuffer buffer, int size, int offset)
    {
        ThrowIfDisposed();
        var source = EnsureBuffer(buffer);
        // The copy runs on the GPU in command order, so writes to the source issued after this
        // call do not show up in the result.
        var r = Staging(size);
        Api.CopyNamedBufferSubData(source.Handle, r.Staging, offset, 0, size);
        Fence(r);
        Checked(nameof(BeginBufferReadback));
        return r;
    }

    public unsafe object BeginTextureReadback(Texture texture, int mipLevel, RectInt area, int firstLayer, int layerCount, TextureFormat format)
    {
        ThrowIfDisposed();
        var g = EnsureSampled(texture);
        var size = area.width * area.height * layerCount * PixelCodec.BytesPerPixel(format);
        // Returns a readback already marked as failed instead of throwing, so the caller learns of
        // it through TryEndReadback like any other failure.
        if (g is null)
            return new GlReadback(this) { Failed = true };
        var r = Staging(size);
        var (f, t) = GlFormats.ForRead(format, g.IsDepthFormat);
        // With a pack buffer bound the GPU writes into it and the call returns without waiting.
        Api.BindBuffer(GLEnum.PixelPackBuffer, r.Staging);
        // Null is offset 0 in the bound pack buffer here, not a missing destination.
        Api.GetTextureSubImage(g.Handle, mipLevel, area.x, area.y, firstLayer, area.width, area.height, layerCount, f, t, size, null);
        Api.BindBuffer(GLEnum.PixelPackBuffer, 0);
        Fence(r);
        Checked(nameof(BeginTextureReadback));
        return r;
    }

    /// <summary>
    /// False means try again later. True ends the readback, and data is then null if it failed.
    /// </summary>
    public unsafe bool TryEndReadback(object readback, bool wait, out byte[]? data)
    {
        data = null;
        var r = (GlReadback)readback;
        if (!TryArrive(r, wait, out var arrived))
            return false;
        if (arrived)
        {
            data = new byte[r.Size];
            fixed (byte* p = data)
                Api.GetNamedBufferSubData(r.Staging, 0, r.Size, p);
        }
        Finish(r);
        return true;
    }

    public unsafe bool TryEndReadbackInto(object readback, bool wait, Span<byte> destination, out bool failed)
    {
        var r = (GlReadback)readback;
        if (!TryArrive(r, wait, out var arrived))
        {
            failed = false;
            return false;
        }
        if (arrived)
        {
            // A destination shorter than the result receives only its first bytes; a longer one
            // keeps its tail unchanged.
            fixed (byte* p = destination)
                Api.GetNamedBufferSubData(r.Staging, 0, Math.Min(r.Size, destination.Length), p);
        }
        failed = !arrived;
        Finish(r);
        return true;
    }

    /// <summary>False while the copy is still under way; otherwise <paramref name="arrived"/> says whether its bytes can be read.</summary>
    private bool TryArrive(GlReadback r, bool wait, out bool arrived)
    {
        arrived = false;
        // These readbacks can bring no data here, so they end at once and a polling caller does
        // not loop forever. The test comes first because the fence may be waited on only while it
        // exists on this device.
        if (r.Failed || r.IsDeleted || !ReferenceEquals(r.Device, this) || disposed)
            return true;
        var status = Api.ClientWaitSync(r.Fence, flush: true, wait ? WaitNanoseconds : 0);
        // A timeout is normal for a poll, which waits 0 ns, but counts as failure once the full
        // waiting time has passed.
        if (status == TimeoutExpired && !wait)
            return false;
        if (status == WaitFailed || status == TimeoutExpired)
        {
            Debug.LogError($"[GlGraphicsDevice] A readback did not finish ({status}); it ends without data.");
            return true;
        }
        arrived = true;
        return true;
    }

    private unsafe GlReadback Staging(int size)
    {
        var r = new GlReadback(this) { Size = size };
        r.Staging = Api.CreateBuffer();
        // GL refuses storage of size 0, hence the minimum of 4 bytes. Flags of 0 suffice, because
        // the buffer is filled by GPU copies and never written from the CPU.
        Api.NamedBufferStorage(r.Staging, Math.Max(4, size), null, 0);
        BufferCount++;
        readbacks.Add(r);
        return r;
    }

    /// <summary>
    /// Must follow the copy command: the fence signals when the commands issued before it are done.
    /// </summary>
    private void Fence(GlReadback r)
    {
        r.Fence = Api.FenceSync();
        // The fence must reach the GPU for a later non-blocking poll to ever see it signalled.
        Api.Flush();
    }

    private void Finish(GlReadback r)
    {
        readbacks.Remove(r);
        if (ReferenceEquals(r.Device, this) && !disposed)
            r.Delete();
    }

    private void ReleaseReadbacks()
    {
        // Walks a copy of the set, so the loop holds even if the set changes during Delete.
        foreach (var r in readbacks.ToArray())
            r.Delete();
        readbacks.Clear();
    }
}
