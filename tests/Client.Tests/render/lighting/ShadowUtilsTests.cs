/*
 * Tests the shadow helpers on their own, with numbers that can be worked out by hand: tile sizing,
 * the transform from light space to atlas space, slice resets and the temporary shadow texture.
 * Only the texture test needs a running host.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Lighting;

/// <summary>The shadow arithmetic shared by the two atlases.</summary>
[Collection("Engine")]
public sealed class ShadowUtilsTests
{
    /// <summary>
    /// The tile side halves until enough tiles fit. In 2048 x 1024, a side of 1024 gives 2 tiles,
    /// too few for 5, and 512 gives 4 x 2 = 8. In 2048 x 2048, 512 holds exactly 16, so a 17th
    /// forces 256.
    /// </summary>
    [Theory]
    [InlineData(2048, 1024, 5, 512)]
    [InlineData(2048, 2048, 1, 2048)]
    [InlineData(2048, 2048, 2, 1024)]
    [InlineData(2048, 2048, 4, 1024)]
    [InlineData(2048, 2048, 6, 512)]
    [InlineData(2048, 2048, 16, 512)]
    [InlineData(2048, 2048, 17, 256)]
    [InlineData(1024, 512, 2, 512)]
    public void The_largest_tile_that_fits_the_count(int width, int height, int count, int expected) =>
        Assert.Equal(expected, ShadowUtils.GetMaxTileResolutionInAtlas(width, height, count));

    [Fact]
    public void The_shadow_transform_maps_the_light_box_into_texture_space_and_a_slice_into_its_tile()
    {
        // A light at the origin looking along +z, a 2 x 2 box from depth 0 to 10.
        var view = Matrix4x4.Identity;
        // With row vectors this gives z' = 0.2 z - 1, so depth 0 becomes -1 and depth 10 becomes
        // 1. The shadow transform then moves -1..1 to 0..1, which puts depth 5 at 0.5.
        var projection = new Matrix4x4(1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0.2f, 0f, 0f, 0f, -1f, 1f);
        var transform = ShadowUtils.GetShadowTransform(projection, view);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), Vector3.Transform(new Vector3(0f, 0f, 5f), transform));
        AssertNear(new Vector3(0f, 1f, 0f), Vector3.Transform(new Vector3(-1f, 1f, 0f), transform));

        // The tile covers 512 / 2048 = 0.25 of the width from 0.5, and 512 / 1024 = 0.5 of the
        // height from 0.5. The box therefore lands in 0.5..0.75 by 0.5..1, with depth unchanged.
        var slice = new ShadowSliceData { shadowTransform = transform, offsetX = 1024, offsetY = 512, resolution = 512 };
        ShadowUtils.ApplySliceTransform(ref slice, 2048, 1024);
        AssertNear(new Vector3(0.5f, 0.5f, 0f), Vector3.Transform(new Vector3(-1f, -1f, 0f), slice.shadowTransform));
        AssertNear(new Vector3(0.75f, 1f, 1f), Vector3.Transform(new Vector3(1f, 1f, 10f), slice.shadowTransform));
    }

    [Fact]
    public void A_cleared_slice_has_identity_matrices_at_the_origin_and_1024_pixels()
    {
        // Starts from values that differ from the cleared ones, so the check fails if Clear leaves
        // a field alone.
        var slice = new ShadowSliceData { offsetX = 3, resolution = 7, viewMatrix = default };
        slice.Clear();
        Assert.Equal((Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, 0, 0, 1024),
            (slice.viewMatrix, slice.projectionMatrix, slice.shadowTransform, slice.offsetX, slice.offsetY, slice.resolution));
        Assert.All(new CSMData().slicesDatas, s => Assert.Equal(1024, s.resolution));
    }

    [Fact]
    public void Shadow_maps_are_compare_sampled_bilinear_clamped_textures()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var texture = ShadowUtils.GetTemporaryShadowTexture(256, 128, 16);
        try
        {
            Assert.Equal((RenderTextureFormat.Shadowmap, 256, 128, 16, "ShadowMap"), (texture.format, texture.width, texture.height, texture.depth, texture.name));
            Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (texture.filterMode, texture.wrapMode));
            Assert.False(ShadowUtils.ForceShadowPointSampling);
        }
        finally
        {
            // Temporary textures are pooled, so this one goes back even when an assertion throws,
            // and before the host is disposed.
            RenderTexture.ReleaseTemporary(texture);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
