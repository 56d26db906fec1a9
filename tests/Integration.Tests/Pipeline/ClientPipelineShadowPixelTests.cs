/*
 * Checks shadows by comparing a point that should be shaded with one that should be lit in the
 * same frame, and by reading the sun's shadow atlas texel by texel. Run creates the kit and
 * switches on a 2048 atlas with four cascades before the test body starts. Sun and Caster set up
 * the light and the shadow-casting objects, and Pipeline reaches the live renderer once a frame
 * has been drawn. AdditionalShadowsFeature feeds the spot light's atlas from inside the frame, and
 * ShadowmapReadback turns an atlas into flags for untouched texels. Keywords, overrides and
 * registered features are shared state, so the tests undo them in finally blocks.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>The client pipeline's shadows on the real window: the sun's cascades, the atlas tiles, a spot light's atlas.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClientPipelineShadowPixelTests
{
    /// <summary>
    /// Caster gives this mask to the objects meant to throw a shadow; the grounds and the wall that
    /// receive it keep the mask they were created with.
    /// </summary>
    private const uint CasterMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.ShadowCaster);

    private readonly WindowFixture fixture;

    public ClientPipelineShadowPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void The_ground_in_a_cube_shadow_is_darker_than_beside_it_and_the_same_without_shadow_support()
    {
        Run(kit =>
        {
            // Light travelling along +x and down at 45 degrees: the shadow lies on the ground right of the cube.
            Sun(kit, new Vector3(45f, 90f, 0f));
            kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            Caster(kit.Object3D("Cube", PipelineKit.Box(Vector3.One), new Vector3(0f, 0.5f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f))));
            // At 45 degrees a shadow is as long as its caster is high. The cube's top edge at x =
            // 0.5, y = 1 lands at x = 1.5, so the shadow covers x from 0.5 to 1.5 and this point
            // is in its middle. The other point is on the side the light comes from.
            var inShadow = new Vector3(1f, 0f, -0.2f);
            var beside = new Vector3(-1.5f, 0f, -0.2f);

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(pixels, "client-pipeline-shadow");
            var dark = kit.At(pixels, inShadow);
            var lit = kit.At(pixels, beside);
            // 20 %: the sun is most of the ground's light (ambient 0.1), so its shadow takes far more than that.
            Assert.True(dark.G <= lit.G * 0.8, $"in the shadow {dark}, beside it {lit}");

            // The override is static: 0 turns shadows off here although the asset still asks for
            // them, and the finally block sets -1 so that later tests do not inherit it.
            QualitySettingOverride.SetOverrideSupportShadow(0);
            try
            {
                var unshadowed = kit.Frame();
                var a = kit.At(unshadowed, inShadow);
                var b = kit.At(unshadowed, beside);
                // Within 2: the same ground under the same light; only the rounding of the two shadings differs.
                Assert.True(Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.R - b.R) <= 2, $"without shadows {a} and {b}");
                // The keyword is global, so this checks that the pipeline switches it off again
                // after the shadowed frame.
                Assert.False(Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadows));
            }
            finally
            {
                QualitySettingOverride.SetOverrideSupportShadow(-1);
            }
        });
    }

    [Theory]
    // A 1 m cube 5 m away (second cascade) and a 4 m cube 50 m away (the last), each shadowing a wall behind it.
    [InlineData(5f, 1f, 1.5f, 2f)]
    [InlineData(50f, 4f, 3f, 6f)]
    public void With_four_cascades_near_and_far_cubes_both_cast(float distance, float size, float height, float gap)
    {
        Run(kit =>
        {
            kit.Camera.transform.position = new Vector3(0f, 1.5f, 0f);
            kit.Camera.transform.rotation = Quaternion.Identity;
            // The far plane has to lie beyond the 50 m case, whose wall starts at 56 m.
            kit.Camera.farClipPlane = 100f;
            // Light travelling away from the camera, to the right and a little down.
            var sun = Sun(kit, Vector3.Zero);
            // Replaces the direction given to Sun. The light now travels along about (0.70, -0.17,
            // 0.70), so a shadow moves right by as much as it moves away from the camera.
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0.175f, 0f);
            var forward = Vector3.Transform(Vector3.UnitZ, sun.transform.rotation);
            kit.Object3D("Wall", PipelineKit.Box(new Vector3(60f, 30f, 0.2f)), new Vector3(0f, 5f, distance + gap + 0.1f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            var cube = new Vector3(0f, height, distance);
            Caster(kit.Object3D("Cube", PipelineKit.Box(new Vector3(size, size, size)), cube, kit.Lit(Color.white)));
            var shadow = cube + forward * ((gap + size / 2f) / forward.Z);
            // The mirror image across x = 0. The shadow falls to the right only, so this point is
            // lit, at the same height and depth and on the same wall.
            var lit = new Vector3(-shadow.X, shadow.Y, shadow.Z);

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(pixels, $"client-pipeline-cascade-{distance}m");
            // Confirms that four cascades were really in use; with fewer, the near and far cases
            // would not test what the name says.
            Assert.Equal(4, SRPQualityManager.Instance.GetShadowCascadesCount(Pipeline().pipelineContext));
            Assert.True(Shader.IsKeywordEnabled(ShaderKeywordStrings.MainLightShadowCascades));
            var dark = kit.At(pixels, shadow);
            var bright = kit.At(pixels, lit);
            Assert.True(dark.G <= bright.G * 0.8, $"the wall in the shadow {dark}, beside it {bright}");
        });
    }

    [Fact]
    public void Every_atlas_tile_keeps_its_four_pixel_border_clear_under_a_caster_that_covers_it()
    {
        Run(kit =>
        {
            // From almost straight above, a caster far wider than every cascade fills each tile within its depth range.
            Sun(kit, new Vector3(80f, 20f, 0f));
            Caster(kit.Object3D("Floor", PipelineKit.Box(new Vector3(400f, 0.1f, 400f)), new Vector3(0f, -0.05f, 0f), kit.Lit(Color.white)));
            kit.Frame();
            // Fetched after the frame, when the atlas has been rendered.
            var atlas = Pipeline().mainShadowmap.shadowmapRT!;
            // Four cascades in a 2048 atlas make two by two tiles of 1024, the offsets used in the
            // loop below.
            Assert.Equal((2048, 2048), (atlas.width, atlas.height));

            using var read = new ShadowmapReadback();
            // One flag per texel, row by row: texel (x, y) is at y * 2048 + x.
            var cleared = read.Cleared(atlas);
            foreach (var (ox, oy) in new[] { (0, 0), (1024, 0), (0, 1024), (1024, 1024) })
            {
                // i runs along an edge and b counts inwards from it, so one pass covers all four
                // sides. In tile (1024, 0) with i = 5 and b = 2, the left check reads x = 1026 and
                // the right one x = 2045, both in row 5. Neighbouring tiles touch, so a caster
                // drawn up to the edge would lie directly beside another cascade's texels.
                for (var i = 0; i < 1024; i++)
                    for (var b = 0; b < 4; b++)
                    {
                        Assert.True(cleared[(oy + i) * 2048 + ox + b], $"tile ({ox}, {oy}): left border at row {i}, column {b} was drawn");
                        Assert.True(cleared[(oy + i) * 2048 + ox + 1023 - b], $"tile ({ox}, {oy}): right border at row {i} was drawn");
                        Assert.True(cleared[(oy + b) * 2048 + ox + i], $"tile ({ox}, {oy}): bottom border at column {i} was drawn");
                        Assert.True(cleared[(oy + 1023 - b) * 2048 + ox + i], $"tile ({ox}, {oy}): top border at column {i} was drawn");
                    }
                // Just inside the border the caster was drawn, on all four sides.
                foreach (var (x, y) in new[] { (4, 512), (1019, 512), (512, 4), (512, 1019) })
                    Assert.False(cleared[(oy + y) * 2048 + ox + x], $"tile ({ox}, {oy}) at ({x}, {y}) holds no caster");
            }
        });
    }

    [Fact]
    public void A_spot_light_shadow_through_the_additional_atlas_darkens_the_floor_behind_a_box()
    {
        Run(kit =>
        {
            // The spot shines from behind the camera's left down onto the floor; the box stands in its cone.
            var spot = kit.Light("Spot", LightType.Spot, Color.white, 6f);
            spot.transform.position = new Vector3(-2f, 3f, -2f);
            // The spot points along (0.5, -0.71, 0.5) and meets the floor near (0.12, 0, 0.12),
            // almost under the box. The 90 degree cone reaches 45 degrees to each side, which
            // takes in both sample points.
            spot.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, MathF.PI / 4f, 0f);
            spot.range = 15f;
            spot.spotAngle = 90f;
            spot.shadows = LightShadows.Hard;
            kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
            var box = new Vector3(0f, 0.4f, 0f);
            Caster(kit.Object3D("Box", PipelineKit.Box(new Vector3(0.8f, 0.8f, 0.8f)), box, kit.Lit(Color.white)));
            // Behind the box seen from the light, on the floor; and a floor point as far from the light beside it.
            var away = Vector3.Normalize(new Vector3(box.X, 0f, box.Z) - new Vector3(-2f, 0f, -2f));
            var behind = new Vector3(0f, 0f, 0f) + away * 0.9f;
            var side = Vector3.Normalize(new Vector3(-away.Z, 0f, away.X));
            // The point behind the box is about (0.64, 0, 0.64). Moving 1.6 m sideways gives about
            // (-0.49, 0, 1.77), clear of the shadow, which is less than 0.8 m wide on either side
            // of its middle.
            var beside = behind + side * 1.6f;
            var feature = new AdditionalShadowsFeature();
            Features.Instance.AddFeature(feature, CameraTagFlag.MainCamera, PassEvent.BeforeEarlyDrawPass);
            try
            {
                var pixels = kit.Frame();
                PipelineKit.SaveArtefact(pixels, "client-pipeline-spot-shadow");
                Assert.Equal(1, feature.shadowmap.validShadowLightsCount);
                var dark = kit.At(pixels, behind);
                var bright = kit.At(pixels, beside);
                // A floor left black would satisfy the ratio below, so the spot's light is checked
                // first.
                Assert.True(bright.G > 60, $"the spot does not light the floor: {bright}");
                Assert.True(dark.G <= bright.G * 0.6, $"behind the box {dark}, beside it {bright}");

                Features.Instance.RemoveFeature(feature);
                kit.Frame();
                // The keyword is global and is switched off by hand, so the frame measured next is
                // drawn without the additional atlas.
                Shader.DisableKeyword(ShaderKeywordStrings.AdditionalLightShadows);
                var unshadowed = kit.At(kit.Frame(), behind);
                Assert.True(unshadowed.G > dark.G + 30, $"without the atlas the floor behind the box is {unshadowed}, with it {dark}");
            }
            finally
            {
                // On the passing path the feature has already been removed above; this second call
                // is for an assertion that failed before that.
                Features.Instance.RemoveFeature(feature);
                // The feature created this shadow map itself, so its atlas is released here and
                // not by the kit.
                feature.shadowmap.TryReleaseShadowmapRT();
                Shader.DisableKeyword(ShaderKeywordStrings.AdditionalLightShadows);
            }
        });
    }

    /// <summary>
    /// Valid only after kit.Frame(): the null-forgiving operators and the cast rely on a pipeline
    /// having been created, and both callers render first.
    /// </summary>
    private static ForwardRender Pipeline() => ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!;

    /// <summary>
    /// The angles are in degrees, x tilting the light down and y turning it: (45, 90, 0) travels
    /// along +x and down. The light is returned so that a caller can still change its rotation.
    /// </summary>
    private static Light Sun(ClientPipelineKit kit, Vector3 euler)
    {
        var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
        sun.transform.eulerAngles = euler;
        sun.shadows = LightShadows.Hard;
        RenderSettings.sun = sun;
        return sun;
    }

    private static void Caster(MeshRenderer renderer) => renderer.renderingLayerMask = CasterMask;

    /// <summary>
    /// The shadow settings are written before the body runs, so they hold from its first frame. The
    /// border test depends on these exact values for its tile size.
    /// </summary>
    private void Run(Action<ClientPipelineKit> test) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        kit.Asset.shadow.isSupportShadow = true;
        kit.Asset.shadow.mainShadowmapResolution = ShadowmapResolution._2048;
        kit.Asset.shadow.shadowCascades = ShadowCascadesOption.FourCascades;
        test(kit);
    });

    /// <summary>Drives the additional-lights atlas for the main camera, after its lights are set up and before it draws.</summary>
    private sealed class AdditionalShadowsFeature : IFeature
    {
        public readonly AdditionalLightsShadowmap shadowmap = new();

        /// <summary>
        /// The light data must be prepared before the atlas is drawn. This runs inside the frame,
        /// at the pass event the feature was registered for.
        /// </summary>
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
            shadowmap.PrepareRenderData(pipelineContext);
            shadowmap.RenderShadowmap(pipelineContext);
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }

    /// <summary>Which texels of a shadow atlas still hold the clear depth, compared through a shadow sampler at texel centres.</summary>
    private sealed class ShadowmapReadback : IDisposable
    {
        /// <summary>
        /// The vertex stage passes positions straight through as clip coordinates, so no camera
        /// matrix takes part. The comparison yields 1 where the reference 0.99999 is not beyond the
        /// stored depth, so texels holding a caster give 0.
        /// </summary>
        private readonly Material material = new(Shader.FromSource("""
            #shader Test/ShadowmapCleared
            #pass Copy
            #state Cull Off
            #state ZTest Always
            #state ZWrite Off
            #vertex
            layout(location = 0) in vec3 inPosition;
            layout(location = 4) in vec2 inTexCoord0;
            out vec2 uv;
            void main() { uv = inTexCoord0; gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
            #fragment
            uniform sampler2DShadow _MainTex;
            in vec2 uv;
            out vec4 fragColor;
            // 1 where the stored depth is at least 0.99999: only the clear depth is.
            void main() { fragColor = vec4(texture(_MainTex, vec3(uv, 0.99999)), 0.0, 0.0, 1.0); }
            """));

        public bool[] Cleared(RenderTexture atlas)
        {
            // The target has the atlas's size, so each fragment samples exactly one texel centre
            // and no neighbours are mixed in.
            var target = RenderTexture.GetTemporary(new RenderTextureDescriptor(atlas.width, atlas.height, RenderTextureFormat.RFloat));
            try
            {
                var cmd = new CommandBuffer { name = "ReadShadowmap" };
                cmd.Blit(atlas, target, material);
                Graphics.ExecuteCommandBuffer(cmd);
                // ToArray runs the query here, so the result no longer depends on the target when
                // the finally block releases it.
                return DepthReadback.ReadFloats(target).Select(v => v > 0.5f).ToArray();
            }
            finally
            {
                RenderTexture.ReleaseTemporary(target);
            }
        }

        public void Dispose()
        {
            // Taken before the material is destroyed, because the shader is reached through it and
            // has to be destroyed separately.
            var shader = material.shader;
            Engine.Object.DestroyImmediate(material);
            if (shader is not null)
                Engine.Object.DestroyImmediate(shader);
        }
    }
}
