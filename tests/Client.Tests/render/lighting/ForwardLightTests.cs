/*
 * Checks how visible lights are split into one main light and a capped list of additional ones,
 * and what is then written to the shader globals. Some tests call static members of ForwardLight
 * directly with made-up input. The others place lights, step a frame and compare the globals with
 * what LightProbe noted. The probe is needed because the main light index and the index map belong
 * to the camera's context and are read at the end of that camera.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Lighting;

/// <summary>The forward lights item on real culling results of the null device.</summary>
[Collection("Engine")]
public sealed class ForwardLightTests : IDisposable
{
    private readonly PipelineFrame frame = new();
    private readonly LightProbe probe = new();

    /// <summary>
    /// Added next to the pipeline's own executers, so it receives the same context they work on.
    /// </summary>
    public ForwardLightTests() => Executers.Instance.AddExecuter(probe);

    public void Dispose() => frame.Dispose();

    /// <summary>
    /// The map is rewritten in place. In the third row light 0 is the main light, 1 and 2 become 0
    /// and 1, and 3 is past the cap of 2, giving −1, 0, 1, −1. A main index of −1 means that there
    /// is no main light to skip.
    /// </summary>
    [Theory]
    // Point A, sun S, spot B: the sun leaves the map and B moves down to 1.
    [InlineData(3, 1, 32, new[] { 0, -1, 1 })]
    [InlineData(3, -1, 32, new[] { 0, 1, 2 })]
    [InlineData(4, 0, 2, new[] { -1, 0, 1, -1 })]
    [InlineData(2, 1, 1, new[] { 0, -1 })]
    public void The_index_map_skips_the_main_light_and_every_light_past_the_cap(int lights, int main, int max, int[] expected)
    {
        var map = Enumerable.Range(0, lights).ToArray();
        ForwardLight.RemapLightIndices(map, main, max);
        Assert.Equal(expected, map);
    }

    [Fact]
    public void The_sun_is_the_main_light_and_the_others_fill_the_arrays_in_order()
    {
        frame.Camera();
        var sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        sun.color = new Color(1f, 0.5f, 0.25f);
        RenderSettings.sun = sun;
        var a = frame.Light("A", LightType.Point, new Vector3(-2f, 0f, 5f), 2f);
        var b = frame.Light("B", LightType.Spot, new Vector3(2f, 0f, 5f));
        b.spotAngle = 60f;
        b.innerSpotAngle = 30f;

        frame.Step();

        // Index 0 is the sun's place among the visible lights, so the map gives it −1 and numbers
        // the two others 0 and 1.
        Assert.Equal(0, probe.mainLightIndex);
        Assert.Equal([-1, 0, 1], probe.lightIndexMap);
        Assert.Equal(new Vector4(2f, 0f, 0f, 0f), Shader.GetGlobalVector("_AdditionalLightsCount"));
        Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.AdditionalLightsPixel));
        var positions = Shader.GetGlobalVectorArray("_AdditionalLightsPosition")!;
        Assert.Equal(new Vector4(-2f, 0f, 5f, 1f), positions[0]);
        Assert.Equal(new Vector4(2f, 0f, 5f, 1f), positions[1]);
        var c = a.finalColor;
        Assert.Equal(new Vector4(c.r, c.g, c.b, c.a), Shader.GetGlobalVectorArray("_AdditionalLightsColor")![0]);
        // A white light of intensity 2 has a red of 2, so the intensity is already multiplied into
        // the colour.
        Assert.Equal(2f, c.r);
        // A point light has no direction and gets this fixed vector. The spot beside it gets its
        // forward axis, +z, negated.
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), Shader.GetGlobalVectorArray("_AdditionalLightsSpotDir")![0]);
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), Shader.GetGlobalVectorArray("_AdditionalLightsSpotDir")![1]);
        // x is the light's range. With z = 0 and w = 1 the cone term z × cos + w stays 1 at any
        // angle.
        Assert.Equal(new Vector4(20f, 1f, 0f, 1f), Shader.GetGlobalVectorArray("_AdditionalLightsAttenuation")![0]);
        // Shaders receive the direction towards the light, which is the reverse of where it
        // shines.
        var toLight = -Vector3.Transform(Vector3.UnitZ, sun.transform.rotation);
        var direction = Shader.GetGlobalVector("_MainLightDirection");
        // The third argument is a number of decimal places, which allows for rounding in the
        // quaternion rotation.
        Assert.Equal(toLight.X, direction.X, 4);
        Assert.Equal(toLight.Y, direction.Y, 4);
        Assert.Equal(toLight.Z, direction.Z, 4);
        Assert.Equal(0f, direction.W);
        var sc = sun.finalColor;
        Assert.Equal(new Vector4(sc.r, sc.g, sc.b, sc.a), Shader.GetGlobalVector("_MainLightColor"));
        Assert.Equal(2, ForwardLight.GetAdditionalLightsCount());
        Assert.Equal(32, ForwardLight.GetMaxAdditionalLightsCount());
    }

    [Fact]
    public void Forty_points_without_a_directional_light_write_32_and_leave_the_rest_out()
    {
        frame.Camera();
        // x runs from −2 to 1.9, so all 40 are visible and only the cap of 32 leaves lights out.
        for (var i = 0; i < 40; i++)
            frame.Light("P" + i, LightType.Point, new Vector3(i * 0.1f - 2f, 0f, 5f));

        frame.Step();

        Assert.Equal(-1, probe.mainLightIndex);
        // The map keeps an entry for each visible light, even for the 8 that are not written.
        Assert.Equal(40, probe.lightIndexMap.Length);
        Assert.Equal(Enumerable.Range(0, 32), probe.lightIndexMap.Take(32));
        Assert.All(probe.lightIndexMap.Skip(32), i => Assert.Equal(-1, i));
        Assert.Equal(new Vector4(32f, 0f, 0f, 0f), Shader.GetGlobalVector("_AdditionalLightsCount"));
        // Without a directional light the main colour is cleared, so nothing remains from an
        // earlier camera.
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_MainLightColor"));
    }

    [Fact]
    public void A_camera_that_sees_no_light_clears_the_count_and_the_keyword()
    {
        frame.Camera();
        // Far behind the camera, where neither the light nor its range reaches the view.
        var far = frame.Light("Far", LightType.Point, new Vector3(0f, 0f, -100f));
        frame.Step();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_AdditionalLightsCount"));
        Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.AdditionalLightsPixel));
        Assert.Empty(probe.lightIndexMap);
        Assert.NotNull(far);
    }

    /// <summary>
    /// w is −z × cos 30°: 17.359 × 0.866 = 15.033 and 1000 × 0.866 = 866.025. The ramp z × cos + w
    /// is thus 0 at the outer edge of the cone and, unless the floor applies, 1 at the inner one.
    /// </summary>
    [Theory]
    // A 60-degree cone without a component: inner = 2 atan(tan 30° × 46/64); z = 1 / (cos(inner/2) − cos 30°).
    [InlineData(60f, null, 17.359f, -15.033f)]
    // Equal cones meet the 0.001 floor.
    [InlineData(60f, 60f, 1000f, -866.025f)]
    public void Spot_cones_give_the_attenuation_terms(float spotAngle, float? innerAngle, float z, float w)
    {
        // Stays null in the first row, which makes the inner angle come from the outer one instead
        // of from a component.
        Light? component = null;
        if (innerAngle is { } inner)
        {
            component = frame.Light("Spot", LightType.Spot, Vector3.Zero);
            component.spotAngle = spotAngle;
            component.innerSpotAngle = inner;
        }
        var visible = new VisibleLight { lightType = LightType.Spot, spotAngle = spotAngle, range = 7f, localToWorldMatrix = Matrix4x4.Identity, light = component! };
        ForwardLight.InitAdditionalLight(visible, out _, out _, out var attenuation, out var spot, out var channel);
        Assert.Equal(7f, attenuation.X);
        // The tolerance grows with the value: 0.001 for 17.359 and 0.01 for 1000, where float
        // precision is coarser.
        Assert.Equal(z, attenuation.Z, 0.001f * MathF.Max(1f, z / 100f));
        Assert.Equal(w, attenuation.W, 0.001f * MathF.Max(1f, -w / 100f));
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), spot);
        Assert.Equal(new Vector4(0f, 1f, -1f, -1f), channel);
    }

    /// <summary>
    /// Subtractive mode and shadows are both required; the second and third rows each remove one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(MixedLightingMode.Subtractive, LightShadows.Hard, true)]
    [InlineData(MixedLightingMode.Shadowmask, LightShadows.Hard, false)]
    [InlineData(MixedLightingMode.Subtractive, LightShadows.None, false)]
    public void A_mixed_subtractive_shadowed_main_light_switches_subtractive_lighting_on(MixedLightingMode mode, LightShadows shadows, bool on)
    {
        frame.Camera();
        var sun = frame.Light("Sun", LightType.Directional, Vector3.Zero);
        sun.shadows = shadows;
        sun.bakingOutput = new LightBakingOutput { isBaked = true, lightmapBakeType = LightmapBakeType.Mixed, mixedLightingMode = mode, occlusionMaskChannel = 2 };
        frame.Step();
        Assert.Equal(on, Shader.IsKeywordEnabled(ShaderKeywordStrings.MixedLightingSubtractive));
        // No RenderSettings.sun is assigned here, so a lone directional light is taken as the main
        // one.
        Assert.Equal(0, probe.mainLightIndex);
    }

    [Fact]
    public void The_block_utility_writes_the_first_eight_indices_and_the_camera_count()
    {
        frame.Camera();
        frame.Light("A", LightType.Point, new Vector3(0f, 0f, 5f));
        frame.Step();
        var block = new MaterialPropertyBlock();
        ForwardLight.UpdateMaterialBlock(block);
        // The eight indices are fixed and run up to 7 although one light is visible. The count in
        // LightData says how many apply.
        Assert.Equal(new Vector4(0f, 1f, 2f, 3f), block.GetVector(BuiltinShaderProperties.LightIndices0));
        Assert.Equal(new Vector4(4f, 5f, 6f, 7f), block.GetVector(BuiltinShaderProperties.LightIndices1));
        Assert.Equal(new Vector4(0f, 1f, 1f, 0f), block.GetVector(BuiltinShaderProperties.LightData));
    }

    /// <summary>Reads what the lights item left in the context at the end of the camera.</summary>
    private sealed class LightProbe : IExecute
    {
        /// <summary>
        /// Neither a light index nor the −1 for no main light, so a probe that never ran cannot
        /// pass for a result.
        /// </summary>
        public int mainLightIndex = -2;
        public int[] lightIndexMap = [];

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
            // The executer is called for several steps. Only at the end of the camera have the
            // lights been set up for it.
            if (processStep != ProcessStep.CameraRenderEnd)
                return;
            mainLightIndex = pipelineContext.mainLightIndex;
            lightIndexMap = pipelineContext.cullingResults.GetLightIndexMap();
        }
    }
}
