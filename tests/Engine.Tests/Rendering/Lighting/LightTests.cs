/*
 * Checks the Light component: its membership in LightRegistry, the limits on its values, its final
 * colour and its round trip through SceneJson. A fresh HeadlessHost is created for each test and
 * disposed after it, and the lights are added to game objects while it is alive. Registry tests
 * change enabled or active state and then compare the whole registry, in order, through Listed.
 * The scene test also carries a Projector and a ReflectionProbe on the same object.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Tests.Rendering.Lighting;

[Collection("Engine")]
public sealed class LightTests : IDisposable
{
    private readonly HeadlessHost host;

    public LightTests() => host = new HeadlessHost();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the registry slot by slot and checks on the way that each light knows its own slot.
    /// Removal moves lights between slots, so a stale registryIndex would fail here in whichever
    /// test caused it.
    /// </summary>
    private static List<Light> Listed()
    {
        var list = new List<Light>();
        for (var i = 0; i < LightRegistry.Count; i++)
        {
            var light = LightRegistry.Get(i);
            Assert.Equal(i, light.registryIndex);
            list.Add(light);
        }
        return list;
    }

    /// <summary>
    /// The expected orders show that removal fills the gap with the last light instead of shifting
    /// the rest: taking a out of [a, b, c] gives [c, b]. Added lights go to the end. Code that
    /// walks the registry can therefore not rely on creation order.
    /// </summary>
    [Fact]
    public void Registry_lists_enabled_lights_on_active_objects_only()
    {
        var a = new GameObject("a").AddComponent<Light>();
        var b = new GameObject("b").AddComponent<Light>();
        var c = new GameObject("c").AddComponent<Light>();
        Assert.Equal([a, b, c], Listed());

        a.enabled = false;
        Assert.Equal([c, b], Listed());
        // A light outside the registry has index -1.
        Assert.Equal(-1, a.registryIndex);

        b.gameObject.SetActive(false);
        Assert.Equal([c], Listed());

        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.Equal([c, a, b], Listed());

        Object.DestroyImmediate(c.gameObject);
        Assert.Equal([b, a], Listed());

        // Unlike DestroyImmediate above, Destroy is followed by a host step before the light is
        // expected to be gone. Only the component is destroyed here, not its object.
        Object.Destroy(a);
        host.Step();
        Assert.Equal([b], Listed());
    }

    [Fact]
    public void Disabled_light_added_later_joins_when_enabled_and_template_lights_never_join()
    {
        var go = new GameObject("g");
        // The object is inactive before the light is added, so the light must wait for activation
        // to register.
        go.SetActive(false);
        var light = go.AddComponent<Light>();
        Assert.Empty(Listed());

        go.SetActive(true);
        Assert.Equal([light], Listed());

        // Objects read from scene JSON carry a real Light component, but reading alone must not
        // put it in the registry, or templates would light the scene.
        var template = SceneJson.Read("""
            { "objects": [ { "name": "t", "components": [ { "type": "Engine.Light" } ] } ] }
            """);
        Assert.NotNull(template[0].GetComponent<Light>());
        Assert.Equal([light], Listed());
    }

    /// <summary>
    /// Values outside 1 to 179 move to the nearer limit instead of throwing, and infinity counts as
    /// too large.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 1f)]
    [InlineData(179f, 179f)]
    [InlineData(360f, 179f)]
    [InlineData(float.PositiveInfinity, 179f)]
    public void Spot_angle_is_kept_within_one_and_179_degrees(float set, float expected)
    {
        var light = new GameObject("s").AddComponent<Light>();

        light.spotAngle = set;

        Assert.Equal(expected, light.spotAngle);
    }

    /// <summary>
    /// The limit has to hold when the angle is read, not when it is set. With outer 60 and inner
    /// 40, the inner-first light gets 40 while its outer is still the default 30; cutting it to 30
    /// at that point would lose the 40 expected once the outer becomes 60. Negative inner angles
    /// read as 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 40f, 40f)]
    [InlineData(60f, 80f, 60f)]
    [InlineData(60f, -5f, 0f)]
    [InlineData(10f, 21.8f, 10f)]
    public void Inner_angle_never_exceeds_the_outer_in_either_order(float outer, float inner, float expected)
    {
        var outerFirst = new GameObject("o").AddComponent<Light>();
        outerFirst.spotAngle = outer;
        outerFirst.innerSpotAngle = inner;
        var innerFirst = new GameObject("i").AddComponent<Light>();
        innerFirst.innerSpotAngle = inner;
        innerFirst.spotAngle = outer;

        Assert.Equal(expected, outerFirst.innerSpotAngle, 4);
        Assert.Equal(expected, innerFirst.innerSpotAngle, 4);
    }

    [Fact]
    public void Defaults_and_clamps()
    {
        var light = new GameObject("d").AddComponent<Light>();
        Assert.Equal(LightType.Point, light.type);
        Assert.Equal(1f, light.intensity);
        Assert.Equal(10f, light.range);
        Assert.Equal(30f, light.spotAngle);
        Assert.Equal(21.8f, light.innerSpotAngle, 1);
        Assert.Equal(LightShadows.None, light.shadows);
        Assert.Equal(0.05f, light.shadowBias);
        Assert.Equal(0.4f, light.shadowNormalBias);
        Assert.Equal(0.2f, light.shadowNearPlane);
        Assert.Equal(-1, light.cullingMask);
        Assert.Equal(1u, light.renderingLayerMask);
        Assert.Equal(LightmapBakeType.Realtime, light.bakingOutput.lightmapBakeType);
        Assert.Equal(-1, light.bakingOutput.occlusionMaskChannel);
        Assert.False(light.bakingOutput.isBaked);

        // Out-of-range values are pulled to the nearest limit: 0 for intensity and bias, 1 for
        // strength, 0.1 for the near plane. NaN has no nearest limit, and the range still reads 10
        // after it.
        light.intensity = -2f;
        light.range = float.NaN;
        light.shadowStrength = 4f;
        light.shadowBias = -1f;
        light.shadowNearPlane = 0f;

        Assert.Equal(0f, light.intensity);
        Assert.Equal(10f, light.range);
        Assert.Equal(1f, light.shadowStrength);
        Assert.Equal(0f, light.shadowBias);
        Assert.Equal(0.1f, light.shadowNearPlane);
    }

    [Fact]
    public void Default_inner_angle_follows_the_outer_cone()
    {
        var inner = Light.DefaultInnerSpotAngle(60f);

        // The ratio 0.71875 applies to the tangent of the half angle, not to the angle. For 60
        // degrees, tan 30 = 0.5774 becomes 0.4150, whose arctangent is 22.54 degrees, doubled to
        // about 45.07. Scaling the angle directly would give 43.125.
        Assert.Equal(2f * MathF.Atan(MathF.Tan(MathF.PI / 6f) * 0.71875f) * 180f / MathF.PI, inner, 4);
        Assert.Equal(21.80208f, Light.DefaultInnerSpotAngle(30f), 3);
    }

    [Fact]
    public void Final_colour_is_colour_times_intensity_in_the_active_space()
    {
        var light = new GameObject("f").AddComponent<Light>();
        light.color = new Color(0.5f, 1f, 0f, 0.3f);
        light.intensity = 2f;

        // The colour space is static and outlives the test, so it is put back in the finally block
        // even when an assert fails.
        var previous = QualitySettings.activeColorSpace;
        try
        {
            QualitySettings.activeColorSpace = ColorSpace.Gamma;
            // Results above 1 are kept (1 times 2 gives 2), and alpha is 1 whatever the light's
            // own alpha, here 0.3.
            Assert.Equal(new Color(1f, 2f, 0f, 1f), light.finalColor);
            QualitySettings.activeColorSpace = ColorSpace.Linear;
            // The colour is converted to linear first and multiplied by the intensity afterwards;
            // the other order would give a different result because the conversion is not linear.
            Assert.Equal(Mathf.GammaToLinearSpace(0.5f) * 2f, light.finalColor.r, 5);
        }
        finally
        {
            QualitySettings.activeColorSpace = previous;
        }
    }

    /// <summary>
    /// The values differ from the defaults checked in Defaults_and_clamps wherever that test covers
    /// them, so a field that was not written or not read back shows up as a default. A new
    /// serialised field needs the same treatment here.
    /// </summary>
    [Fact]
    public void Lights_projectors_and_probes_travel_through_scene_files()
    {
        var go = new GameObject("lit");
        var light = go.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = new Color(1f, 0.5f, 0.25f);
        light.intensity = 3f;
        light.spotAngle = 50f;
        light.innerSpotAngle = 40f;
        light.shadows = LightShadows.Soft;
        light.shadowBias = 0.2f;
        light.cullingMask = 1 << 3;
        light.renderingLayerMask = 5;
        light.bakingOutput = new LightBakingOutput
        {
            isBaked = true,
            lightmapBakeType = LightmapBakeType.Mixed,
            mixedLightingMode = MixedLightingMode.Subtractive,
            occlusionMaskChannel = 2,
        };
        // Disabled on purpose: the enabled flag has to be saved along with the fields.
        light.enabled = false;
        var projector = go.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 3f;
        projector.aspectRatio = 2f;
        projector.ignoreLayers = 1 << 5;
        var probe = go.AddComponent<ReflectionProbe>();
        probe.size = new Vector3(4, 5, 6);
        probe.center = new Vector3(0, 1, 0);
        probe.importance = 3;
        probe.boxProjection = true;
        probe.mode = ReflectionProbeMode.Custom;

        var copy = SceneJson.Read(SceneJson.Write([go]))[0];

        var light2 = copy.GetComponent<Light>()!;
        Assert.False(light2.enabled);
        Assert.Equal(LightType.Spot, light2.type);
        Assert.Equal(light.color, light2.color);
        Assert.Equal(3f, light2.intensity);
        Assert.Equal(50f, light2.spotAngle);
        Assert.Equal(40f, light2.innerSpotAngle);
        Assert.Equal(LightShadows.Soft, light2.shadows);
        Assert.Equal(0.2f, light2.shadowBias);
        Assert.Equal(1 << 3, light2.cullingMask);
        Assert.Equal(5u, light2.renderingLayerMask);
        Assert.Equal(light.bakingOutput, light2.bakingOutput);
        var projector2 = copy.GetComponent<Projector>()!;
        Assert.True(projector2.orthographic);
        Assert.Equal(3f, projector2.orthographicSize);
        Assert.Equal(2f, projector2.aspectRatio);
        Assert.Equal(1 << 5, projector2.ignoreLayers);
        var probe2 = copy.GetComponent<ReflectionProbe>()!;
        Assert.Equal(new Vector3(4, 5, 6), probe2.size);
        Assert.Equal(new Vector3(0, 1, 0), probe2.center);
        Assert.Equal(3, probe2.importance);
        Assert.True(probe2.boxProjection);
        Assert.Equal(ReflectionProbeMode.Custom, probe2.mode);
    }

    /// <summary>
    /// The file gives the inner angle first, so 50 is stored while the outer is still the default
    /// 30. It must survive until 70 arrives, which again needs the limit to apply on reading.
    /// </summary>
    [Fact]
    public void Inner_angle_written_above_the_outer_reads_back_whatever_the_member_order()
    {
        var go = SceneJson.Read("""
            { "objects": [ { "name": "s", "components": [
              { "type": "Light", "fields": { "innerSpotAngle": 50, "spotAngle": 70 } } ] } ] }
            """)[0];

        Assert.Equal(50f, go.GetComponent<Light>()!.innerSpotAngle);
    }
}
