/*
 * Checks a sampler that fills a rectangle with random points that keep a minimum distance from
 * each other. A test sets seed and size, calls Sample and then reads sampleList, comparing each
 * pair of points. The distance comes from an overridable method, so a derived sampler can widen
 * it.
 */
using System.Numerics;

namespace Client.Tests.Core.Sampling;

public sealed class PoissonDiskSamplingGenericTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DefaultsGiveAFifteenCellGridAndWellSpacedSamples(int seed)
    {
        var sampler = new PoissonDiskSamplingGeneric<PoissonDiskSamplingPositionData>(seed);
        sampler.Sample();

        // The cell size is 1 / √2, which gives a cell a diagonal of 1, the default spacing. A side
        // of 10 then needs 10 / 0.7071 = 14.14 cells, rounded up to 15.
        Assert.Equal(0.70710677f, sampler.gridSize, 5);
        Assert.Equal((15, 15), (sampler.gridWidth, sampler.gridHeight));
        var points = sampler.sampleList.Select(s => s.position).ToList();
        // A 10 x 10 area with spacing 1 holds several dozen samples when the fill is working.
        Assert.InRange(points.Count, 40, 150);
        Assert.All(sampler.sampleList, s => Assert.True(s.enable));
        Assert.All(points, p => Assert.True(p.X is >= 0f and <= 10f && p.Y is >= 0f and <= 10f));
        for (var i = 0; i < points.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a point with itself.
            for (var j = i + 1; j < points.Count; j++)
                Assert.True(Vector2.Distance(points[i], points[j]) >= 1f, $"samples {i} and {j} are too close");
        }
    }

    [Fact]
    public void ADerivedSamplerCanWidenTheDistance()
    {
        var sampler = new WideSampler { width = 20f, height = 20f };
        sampler.Sample();
        var points = sampler.sampleList.Select(s => s.position).ToList();
        Assert.NotEmpty(points);
        for (var i = 0; i < points.Count; i++)
        {
            for (var j = i + 1; j < points.Count; j++)
                Assert.True(Vector2.Distance(points[i], points[j]) >= 2f);
        }
    }

    [Fact]
    public void AnEmptyAreaIsRefused()
    {
        // The zero width is accepted when it is set; the exception comes only from Sample.
        var sampler = new PoissonDiskSamplingGeneric<PoissonDiskSamplingPositionData>(1) { width = 0f };
        Assert.Throws<InvalidOperationException>(sampler.Sample);
    }

    private sealed class WideSampler() : PoissonDiskSamplingGeneric<PoissonDiskSamplingPositionData>(7)
    {
        /// <summary>
        /// Called with a point, so the distance could vary by position. Here it is 2 everywhere.
        /// </summary>
        protected override float GetminDist(PoissonDiskSamplingPositionData point) => 2f;
    }
}
