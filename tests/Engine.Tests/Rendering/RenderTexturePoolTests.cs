/*
 * Tests the pool behind RenderTexture.GetTemporary and ReleaseTemporary, and how a texture treats
 * changes to its description. Reuse is checked by object identity, and ageing by stepping the
 * host, since the pool counts frames. The free count is static, so the tests that assert it rely
 * on starting with an empty pool.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderTexturePoolTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AnEqualDescriptorInTheNextFrameGetsTheSameTexture()
    {
        var desc = new RenderTextureDescriptor(128, 64, RenderTextureFormat.ARGBHalf, 24);
        var first = RenderTexture.GetTemporary(desc);
        Assert.True(first.isTemporary);
        RenderTexture.ReleaseTemporary(first);
        host.Host.Step();
        var second = RenderTexture.GetTemporary(desc);
        Assert.Same(first, second);
        // Differs in depth bits alone (16 against 24), which is enough to get another texture.
        var other = RenderTexture.GetTemporary(desc with { depthBufferBits = 16 });
        Assert.NotSame(second, other);
        // Two at once are two textures.
        var third = RenderTexture.GetTemporary(desc);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void DescriptorsAreComparedAsTexturesKeepThem()
    {
        // Requests are rounded before they are compared: 3 samples become 4 and 20 depth bits
        // become 24. The later request for 4 and 24 therefore finds this texture.
        var a = RenderTexture.GetTemporary(new RenderTextureDescriptor(32, 32) { msaaSamples = 3, depthBufferBits = 20 });
        Assert.Equal((4, 24), (a.antiAliasing, a.depth));
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(new RenderTextureDescriptor(32, 32) { msaaSamples = 4, depthBufferBits = 24 }));
        // A depth-format texture without depth bits gets 24.
        Assert.Equal(24, new RenderTexture(8, 8, 0, RenderTextureFormat.Depth).depth);
    }

    [Fact]
    public void TexturesUnusedForAWhileAreDestroyed()
    {
        var t = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(t);
        // The texture survives exactly this many steps unused; the two further steps take it past
        // the limit.
        host.Host.Step(RenderTexturePool.FramesToKeep);
        Assert.True(Object.IsAlive(t));
        host.Host.Step(2);
        Assert.False(Object.IsAlive(t));
        Assert.Equal(0, RenderTexturePool.FreeCount);
    }

    [Fact]
    public void ReleasingWhatThePoolDidNotGiveOrTwiceIsIgnored()
    {
        var own = new RenderTexture(16, 16, 0);
        RenderTexture.ReleaseTemporary(own);
        RenderTexture.ReleaseTemporary(null);
        var t = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(t);
        // One entry despite two releases. A second entry would let the two requests below hand the
        // same texture to two users.
        Assert.Equal(1, RenderTexturePool.FreeCount);
        Assert.Same(t, RenderTexture.GetTemporary(16, 16));
        Assert.NotSame(t, RenderTexture.GetTemporary(16, 16));
    }

    [Fact]
    public void ChangingADescriptionReleasesTheGpuTexture()
    {
        var rt = new RenderTexture(16, 16, 0);
        Assert.True(rt.Create());
        Assert.True(rt.IsCreated());
        // The GPU texture no longer fits the new size, so it is dropped and IsCreated turns false
        // until it is created again.
        rt.width = 32;
        Assert.False(rt.IsCreated());
        Assert.Throws<ArgumentException>(() => rt.width = 0);
        Assert.Equal(TextureWrapMode.Clamp, rt.wrapMode);
    }
}
