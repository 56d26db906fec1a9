/*
 * Checks the random generator for repeatable sequences, range bounds and even spread. Tests seed
 * the static generator before drawing, so earlier draws elsewhere cannot influence them. The fixed
 * seeds also make the statistical limits repeatable: a given generator either passes or fails each
 * time.
 */
using System.Numerics;

namespace Engine.Tests.Platform;

// The generator is shared process state.
[Collection("Engine")]
public class RandomTests
{
    private static float[] Draw(int seed, int count)
    {
        Random.InitState(seed);
        var values = new float[count];
        for (var i = 0; i < count; i++)
            values[i] = Random.value;
        return values;
    }

    [Fact]
    public void Same_seed_same_sequence_and_state_resumes()
    {
        Assert.Equal(Draw(1234, 50), Draw(1234, 50));
        Assert.NotEqual(Draw(1234, 50), Draw(1235, 50));
        Random.InitState(7);
        // One draw moves the generator past its seed, so the saved state is from the middle of a
        // sequence.
        Random.Range(0, 100);
        var saved = Random.state;
        var first = new[] { Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000) };
        Random.state = saved;
        var again = new[] { Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000) };
        Assert.Equal(first, again);
    }

    [Fact]
    public void Int_range_excludes_max_and_covers_every_value()
    {
        Random.InitState(99);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(-3, 4);
            Assert.InRange(v, -3, 3);
            seen.Add(v);
        }
        Assert.Equal(7, seen.Count);
        Assert.Equal(5, Random.Range(5, 5));
        // With reversed bounds the first argument stays inclusive and the second exclusive:
        // Range(10, 5) gives 6 to 10.
        for (var i = 0; i < 200; i++)
            Assert.InRange(Random.Range(10, 5), 6, 10);
        // The width of this range, 4294967295, does not fit in an int, so plain int subtraction
        // would overflow.
        for (var i = 0; i < 200; i++)
            Assert.InRange(Random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Float_ranges_and_shapes()
    {
        Random.InitState(5);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(2f, 3f), 2f, 3f);
            Assert.InRange(Random.Range(3f, 2f), 2f, 3f);
            Assert.True(Random.insideUnitCircle.Length() <= 1f + 1e-5f);
            Assert.True(Random.insideUnitSphere.Length() <= 1f + 1e-5f);
            Assert.InRange(Random.onUnitSphere.Length(), 1f - 1e-4f, 1f + 1e-4f);
            Assert.InRange(Random.rotation.Length(), 1f - 1e-4f, 1f + 1e-4f);
            // Only the hue varies. In HSV the largest component equals the value, fixed at 1 here.
            var c = Random.ColorHSV(0f, 1f, 1f, 1f, 1f, 1f);
            Assert.Equal(1f, c.maxColorComponent, 1e-4f);
            Assert.Equal(1f, c.a);
        }
    }

    [Fact]
    public void Values_spread_evenly()
    {
        Random.InitState(2024);
        var buckets = new int[10];
        // Random.value may be exactly 1, which would give index 10; Math.Min puts it in the last
        // bucket.
        for (var i = 0; i < 10000; i++)
            buckets[Math.Min(9, (int)(Random.value * 10))]++;
        // About 1000 hits are expected per bucket with a standard deviation of 30, so the margin
        // of 150 is five deviations.
        Assert.All(buckets, b => Assert.InRange(b, 850, 1150));
        var mean = Vector3.Zero;
        for (var i = 0; i < 5000; i++)
            mean += Random.onUnitSphere;
        // Evenly spread directions cancel out; a typical mean length for 5000 of them is about
        // 0.014.
        Assert.True((mean / 5000).Length() < 0.05f);
    }
}
