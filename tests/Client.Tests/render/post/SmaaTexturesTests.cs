using Baker;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Render.Post;

/// <summary>The SMAA look-up textures: the committed files are the baker's, and what they hold follows the edge geometry.</summary>
[Collection("Engine")]
public sealed class SmaaTexturesTests
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "render", "textures");

    [Fact]
    public void The_committed_textures_are_what_the_baker_writes()
    {
        foreach (var (file, bytes) in SmaaTextures.Files())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- smaa content/bundles/render/textures`");
    }

    [Fact]
    public void The_area_png_loads_bottom_row_first_with_both_shares()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false, true);
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(Folder, "smaa_area.png"))));
        Assert.Equal((160, 560), (texture.width, texture.height));
        var pixels = texture.GetPixels32();
        var area = SmaaTextures.Area();
        // Tile (3, 1) of the first block, distances 1 and 4: a run rising to the right (a step down at its start, up at
        // its end), the pixel near its start, which only its own share blends.
        var texel = (1 * 16 + 2) * 160 + 3 * 16 + 1;
        Assert.True(area[texel * 2] > 0 && area[texel * 2 + 1] == 0);
        Assert.Equal((area[texel * 2], area[texel * 2 + 1]), (pixels[texel].r, pixels[texel].a));
        Engine.Object.DestroyImmediate(texture);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    public void A_runs_shares_add_up_to_the_triangles_between_the_line_and_the_edge(int e1, int e2)
    {
        // A step at both ends the opposite way is one line end to end: two triangles of d/2 by 1/2, one each side.
        // The same way, or one end only: a triangle of d/2 by 1/2 at each turned end, on its side.
        foreach (var length in new[] { 1, 2, 5, 12 })
        {
            double own = 0, neighbour = 0;
            for (var d1 = 0; d1 < length; d1++)
            {
                var (o, n) = SmaaTextures.OrthogonalArea(e1, e2, d1, length - 1 - d1, 0.0);
                Assert.InRange(o, 0.0, 0.5);
                Assert.InRange(n, 0.0, 0.5);
                own += o;
                neighbour += n;
            }
            double Side(int code) => length / 8.0 * ((e1 == code ? 1 : 0) + (e2 == code ? 1 : 0));
            Assert.Equal(Side(3), own, 9);
            Assert.Equal(Side(1), neighbour, 9);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(0, 4)]
    [InlineData(2, 2)]
    public void A_run_without_a_step_at_either_end_is_not_blended(int e1, int e2)
    {
        for (var block = 0; block < SmaaTextures.SubsampleOffsets.Length; block++)
            Assert.Equal((0.0, 0.0), SmaaTextures.OrthogonalArea(e1, e2, 3, 7, SmaaTextures.SubsampleOffsets[block]));
    }

    [Fact]
    public void Reversing_a_run_swaps_its_ends()
    {
        for (var e1 = 0; e1 < 5; e1++)
            for (var e2 = 0; e2 < 5; e2++)
                for (var d1 = 0; d1 < 6; d1++)
                {
                    var (own, neighbour) = SmaaTextures.OrthogonalArea(e1, e2, d1, 9, 0.125);
                    var (ownReversed, neighbourReversed) = SmaaTextures.OrthogonalArea(e2, e1, 9, d1, 0.125);
                    Assert.Equal(own, ownReversed, 12);
                    Assert.Equal(neighbour, neighbourReversed, 12);
                }
    }

    [Fact]
    public void A_staircase_that_ends_at_both_ends_gives_every_pixel_the_middle_of_its_step()
    {
        // The line through the steps' middles cuts a triangle of 1/2 by 1/2 off the pixel and off its neighbour.
        for (var d1 = 0; d1 < 8; d1++)
            for (var d2 = 0; d2 < 8; d2++)
            {
                var (own, neighbour) = SmaaTextures.DiagonalArea(0, 0, d1, d2, 0.0);
                Assert.Equal(0.125, own, 9);
                Assert.Equal(0.125, neighbour, 9);
            }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void A_diagonal_bends_towards_how_the_staircase_goes_on_and_reads_the_same_reversed(int e1, int e2)
    {
        foreach (var length in new[] { 2, 3, 6, 15 })
            for (var d1 = 0; d1 < length; d1++)
            {
                var (own, neighbour) = SmaaTextures.DiagonalArea(e1, e2, d1, length - 1 - d1, 0.0);
                Assert.InRange(own, 0.0, 1.0);
                Assert.InRange(neighbour, 0.0, 1.0);
                // Turned half a turn the staircase's first step is its last and the pixel is the neighbour.
                var (ownReversed, neighbourReversed) = SmaaTextures.DiagonalArea(e2, e1, length - 1 - d1, d1, 0.0);
                Assert.Equal(own, neighbourReversed, 12);
                Assert.Equal(neighbour, ownReversed, 12);
            }
        // Flatter at the start: the line meets the first step half a pixel up, at the top of its pixel, so only the
        // neighbour above takes a share there; steeper: half a pixel down, so the pixel takes more than the middle of
        // its step and the neighbour less.
        var first = SmaaTextures.DiagonalArea(e1, e2, 0, 5, 0.0);
        if (e1 == 1)
            Assert.True(first.own == 0.0 && first.neighbour > 0.125, $"{first}");
        if (e1 == 2)
            Assert.True(first.own > 0.125 && first.neighbour < 0.125, $"{first}");
    }

    [Fact]
    public void The_diagonal_half_holds_the_three_end_codes_and_leaves_the_rest_empty()
    {
        var area = SmaaTextures.Area();
        for (var e2 = 0; e2 < 5; e2++)
            for (var e1 = 0; e1 < 5; e1++)
            {
                var sum = 0;
                for (var j = 0; j < 16; j++)
                    for (var i = 0; i < 16; i++)
                    {
                        var at = ((e2 * 16 + j) * 160 + 80 + e1 * 16 + i) * 2;
                        sum += area[at] + area[at + 1];
                    }
                Assert.True(e1 <= SmaaTextures.DiagonalEndCodes && e2 <= SmaaTextures.DiagonalEndCodes ? sum > 0 : sum == 0, $"tile ({e1}, {e2}): {sum}");
            }
        // Block 0, tile (0, 0), steps 3 and 4: the middle of a step, 1/8 each side.
        var texel = ((0 * 16 + 4) * 160 + 80 + 0 * 16 + 3) * 2;
        Assert.Equal((32, 32), (area[texel], area[texel + 1]));
    }

    [Theory]
    // Codes weigh the near pixel 21 and the far one 7 (of 32) in the run's row, 3 and 1 in its neighbour row.
    [InlineData(0, 0, 28, 2)]   // both on the run, no crossing: the search would go on
    [InlineData(0, 0, 21, 1)]   // the far pixel has no edge
    [InlineData(0, 0, 7, 0)]    // the near pixel has none
    [InlineData(0, 21, 28, 1)]  // side 0: a crossing at the near pixel ends the run beyond it
    [InlineData(0, 7, 28, 2)]   // side 0: a crossing at the far pixel keeps both
    [InlineData(0, 3, 31, 1)]   // a crossing in the neighbour row counts, a neighbour-row run flag does not
    [InlineData(1, 21, 28, 0)]  // side 1: a crossing at the near pixel ends the run before it
    [InlineData(1, 7, 28, 1)]   // side 1: a crossing at the far pixel ends it before that one
    [InlineData(1, 1, 32, 1)]
    [InlineData(0, 2, 28, 0)]   // no read gives 2
    [InlineData(1, 0, 17, 0)]
    public void The_search_texture_counts_the_pixels_of_the_last_read_still_on_the_run(int side, int crossing, int run, int pixels)
    {
        Assert.Equal(pixels, SmaaTextures.PixelsOnRun(side, crossing, run));
        // Rows start at run code 17: the pass clamps lower codes (none with the near pixel on the run) to that row.
        Assert.Equal(pixels * 127, SmaaTextures.Search()[Math.Max(run - 17, 0) * 64 + side * 32 + crossing]);
    }
}
