/*
 * Checks how LightProbes blends baked light and occlusion at a position, how it falls back to the
 * ambient probe, and how LightmapSettings stores its arrays. Most tests put a small probe set in
 * the static LightmapSettings.lightProbes and then query the static LightProbes methods, so the
 * set must be assigned before the query. xUnit builds a new instance per test, so the constructor
 * and Dispose clear both static settings classes around each one. The "Engine" collection keeps
 * these tests from running in parallel with others that share that state.
 */
using System.Numerics;

namespace Engine.Tests.Rendering.Lighting;

[Collection("Engine")]
public sealed class LightProbesTests : IDisposable
{
    public LightProbesTests()
    {
        LightmapSettings.ResetForTests();
        RenderSettings.ResetForTests();
    }

    public void Dispose()
    {
        LightmapSettings.ResetForTests();
        RenderSettings.ResetForTests();
    }

    /// <summary>
    /// Builds a probe that gives the same colour in every direction, so a test can evaluate a blend
    /// along whichever axis it likes and read the weights straight from the colour channels.
    /// </summary>
    private static SphericalHarmonicsL2 Flat(Color c)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbientLight(c);
        return sh;
    }

    private static void UseRedLeftBlueRight() =>
        LightmapSettings.lightProbes = new LightProbes(
            [new Vector3(-1, 0, 0), new Vector3(1, 0, 0)],
            [Flat(Color.red), Flat(Color.blue)]);

    // Red probe at x = -1, blue at x = +1; weights are inverse squared distances.
    public static TheoryData<Vector3, float, float> RedBlueLine => new()
    {
        { new Vector3(-1, 0, 0), 1f, 0f },
        { new Vector3(1, 0, 0), 0f, 1f },
        { new Vector3(0, 0, 0), 0.5f, 0.5f },
        { new Vector3(0, 5, -2), 0.5f, 0.5f },
        { new Vector3(-0.5f, 0, 0), 0.9f, 0.1f },
        { new Vector3(0.5f, 0, 0), 0.1f, 0.9f },
        { new Vector3(-3, 0, 0), 0.8f, 0.2f },
    };

    /// <summary>
    /// At x = -0.5 the squared distances are 0.25 and 2.25, giving weights 4 and 0.444, and 4 /
    /// 4.444 = 0.9 red. At x = -3 they are 4 and 16, giving 0.8 red, so positions outside the line
    /// still blend. On a probe itself the distance is zero, yet the result must be that probe alone
    /// and not NaN.
    /// </summary>
    [Theory]
    [MemberData(nameof(RedBlueLine))]
    public void Red_left_blue_right_blends_to_purple_in_the_middle(Vector3 position, float red, float blue)
    {
        UseRedLeftBlueRight();

        LightProbes.GetInterpolatedProbe(position, null, out var probe);
        var c = probe.Evaluate(Vector3.UnitY);

        Assert.Equal(red, c.r, 4);
        Assert.Equal(0f, c.g, 4);
        Assert.Equal(blue, c.b, 4);
    }

    [Fact]
    public void Batch_gives_the_same_as_one_by_one_and_unoccluded_by_default()
    {
        UseRedLeftBlueRight();
        Vector3[] positions = [new(-1, 0, 0), new(0, 0, 0), new(0.25f, 1, 0)];
        // One slot more than there are positions: the batch call accepts a longer array and must
        // leave the spare slot untouched, which the last assert checks.
        var light = new SphericalHarmonicsL2[4];
        var occlusion = new Vector4[3];

        LightProbes.CalculateInterpolatedLightAndOcclusionProbes(positions, light, occlusion);

        for (var i = 0; i < positions.Length; i++)
        {
            LightProbes.GetInterpolatedProbe(positions[i], null, out var single);
            Assert.Equal(single, light[i]);
            // The set was built without occlusion data, which has to read as fully unoccluded.
            Assert.Equal(Vector4.One, occlusion[i]);
        }
        Assert.Equal(default, light[3]);
    }

    [Fact]
    public void Batch_into_lists_resizes_them_and_blends_occlusion()
    {
        LightmapSettings.lightProbes = new LightProbes(
            [new Vector3(-1, 0, 0), new Vector3(1, 0, 0)],
            [Flat(Color.red), Flat(Color.blue)],
            [new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0)]);
        // One list starts too long and the other empty, so both shrinking (5 to 2) and growing (0
        // to 2) are covered.
        var light = new List<SphericalHarmonicsL2> { default, default, default, default, default };
        var occlusion = new List<Vector4>();

        LightProbes.CalculateInterpolatedLightAndOcclusionProbes([new Vector3(0, 0, 0), new Vector3(1, 0, 0)], light, occlusion);

        Assert.Equal(2, light.Count);
        Assert.Equal(2, occlusion.Count);
        // Occlusion uses the same weights as light: halfway, (1,0,0,0) and (0,1,0,0) average to
        // (0.5,0.5,0,0).
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), occlusion[0]);
        Assert.Equal(new Vector4(0, 1, 0, 0), occlusion[1]);
        Assert.Equal(0.5f, light[0].Evaluate(Vector3.UnitX).r, 4);
    }

    [Fact]
    public void Without_probes_the_ambient_probe_is_used()
    {
        // In Custom mode the ambient probe reads back exactly as it was set, which is what allows
        // exact equality below.
        RenderSettings.ambientMode = Engine.Rendering.AmbientMode.Custom;
        var ambient = Flat(new Color(0.1f, 0.2f, 0.3f));
        RenderSettings.ambientProbe = ambient;
        var light = new SphericalHarmonicsL2[1];
        var occlusion = new Vector4[1];

        LightProbes.GetInterpolatedProbe(new Vector3(4, 5, 6), null, out var probe);
        LightProbes.CalculateInterpolatedLightAndOcclusionProbes([Vector3.Zero], light, occlusion);
        // A set with zero probes is valid and must act like no set at all, rather than divide by a
        // total weight of zero.
        LightmapSettings.lightProbes = new LightProbes([], []);
        LightProbes.GetInterpolatedProbe(Vector3.Zero, null, out var fromEmptySet);

        Assert.Equal(ambient, probe);
        Assert.Equal(ambient, light[0]);
        Assert.Equal(Vector4.One, occlusion[0]);
        Assert.Equal(ambient, fromEmptySet);
    }

    [Fact]
    public void Blend_changes_smoothly_when_the_nearest_set_changes()
    {
        // Six probes on a line, each a different grey: walking along it swaps which four are nearest many times.
        var positions = new Vector3[6];
        var probes = new SphericalHarmonicsL2[6];
        for (var i = 0; i < 6; i++)
        {
            // Probe i sits at x = i with red i / 5, so neighbours differ by 0.2 and a sudden
            // switch between them would far exceed the 0.03 limit below.
            positions[i] = new Vector3(i, 0, 0);
            probes[i] = Flat(new Color(i / 5f, 0, 0));
        }
        LightmapSettings.lightProbes = new LightProbes(positions, probes);

        // NaN marks that there is no earlier sample, so the first step skips the jump check.
        var previous = float.NaN;
        for (var x = -0.5f; x <= 5.5f; x += 0.01f)
        {
            // The 0.3 offset in y keeps the squared distance at 0.09 or more, so the sweep never
            // lands on a probe.
            LightProbes.GetInterpolatedProbe(new Vector3(x, 0.3f, 0), null, out var probe);
            var r = probe.Evaluate(Vector3.UnitY).r;
            Assert.InRange(r, 0f, 1f);
            if (!float.IsNaN(previous))
                Assert.True(MathF.Abs(r - previous) < 0.03f, $"jump of {r - previous} at x = {x}");
            previous = r;
        }
    }

    /// <summary>
    /// Covers a probe count that differs from the position count, a NaN position, an occlusion
    /// count that differs from the probe count, a replacement of the wrong length, and an output
    /// array shorter than the positions.
    /// </summary>
    [Fact]
    public void Bad_inputs_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new LightProbes([Vector3.Zero], []));
        Assert.Throws<ArgumentException>(() => new LightProbes([new Vector3(float.NaN, 0, 0)], [default]));
        Assert.Throws<ArgumentException>(() => new LightProbes([Vector3.Zero], [default], [Vector4.One, Vector4.One]));
        var set = new LightProbes([Vector3.Zero], [default]);
        Assert.Throws<ArgumentException>(() => set.bakedProbes = [default, default]);
        Assert.Throws<ArgumentException>(() =>
            LightProbes.CalculateInterpolatedLightAndOcclusionProbes([Vector3.Zero, Vector3.One], new SphericalHarmonicsL2[1], null));
    }

    [Fact]
    public void Probe_set_keeps_its_own_copies()
    {
        Vector3[] positions = [Vector3.Zero];
        SphericalHarmonicsL2[] baked = [Flat(Color.red)];
        var set = new LightProbes(positions, baked);

        positions[0] = Vector3.One;
        baked[0] = default;
        // Writes into the array the getter returned; the set must not see it, so changing a
        // position this way has no effect.
        set.positions[0] = Vector3.One;

        Assert.Equal(Vector3.Zero, set.positions[0]);
        Assert.Equal(Flat(Color.red), set.bakedProbes[0]);
        // Replacing the whole array is the way to change the baked light, and it works here
        // because the length still matches the one position.
        set.bakedProbes = [Flat(Color.blue)];
        Assert.Equal(Flat(Color.blue), set.bakedProbes[0]);
    }

    /// <summary>
    /// Only the array is copied, not its elements: the same LightmapData object comes back from
    /// slot 0 although the caller has since overwritten its own slot 0.
    /// </summary>
    [Fact]
    public void Lightmap_list_is_copied_in_and_out()
    {
        var day = new LightmapData();
        var slots = new[] { day, new LightmapData() };

        LightmapSettings.lightmaps = slots;
        slots[0] = new LightmapData();
        var read = LightmapSettings.lightmaps;
        read[1] = day;

        Assert.Same(day, LightmapSettings.lightmaps[0]);
        Assert.NotSame(day, LightmapSettings.lightmaps[1]);
        // Null is accepted and reads back as an empty array, so readers need no null check.
        LightmapSettings.lightmaps = null!;
        Assert.Empty(LightmapSettings.lightmaps);
    }
}
