/*
 * Checks which draws a planar mirror and two full-screen water effects cause in a rendered frame.
 * The frame tests build cubes or materials through the kit, register a feature on the Features
 * singleton with a camera tag and a pass event, step the kit, and then read the draws the device
 * recorded. Registration has to come before the step whose draws are examined. The two matrix
 * tests skip the frame and call the static functions of Reflection directly. xunit makes a new
 * instance of the class for each test case, so each one starts with its own kit.
 */
using System.Numerics;
using Client.Tests.Render;
using Client.Tests.Render.ScreenFeatures;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.SceneFeatures;

/// <summary>The mirrored redraw and the full-screen water effects through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class WaterFeaturesTests : IDisposable
{
    /// <summary>
    /// Initializers run in declaration order, so the kit exists before the two materials are made.
    /// </summary>
    private readonly FeatureFrame kit = new();
    private readonly Material lit = RenderKit.Material("Lit", "Forward", "BaseOnly");
    private readonly Material glass = RenderKit.Material("Glass", "Forward", "BaseOnly");

    public WaterFeaturesTests()
    {
        kit.Frame.Add(lit);
        kit.Frame.Add(glass);
        // Both materials are made with the same passes, so the queue of 3000 is what sets glass
        // apart from lit. The reflection test relies on it: in performance mode the Glass cube is
        // missing from the mirror.
        glass.renderQueue = 3000;
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The Reflection bit is what lets a cube into the mirror; one made by kit.Cube alone stays out
    /// of it. The tests find a cube's draws by mesh name, which equals the name given here.
    /// </summary>
    private MeshRenderer Reflected(string name, Vector3 position, Material material)
    {
        var renderer = kit.Cube(name, position, material);
        renderer.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.Reflection);
        return renderer;
    }

    /// <summary>A water surface at y = -1 ahead of the camera (at the origin, looking along +z), mirrored into its own target.</summary>
    private (Reflection Reflection, RenderTexture Mirror) Water(bool performance)
    {
        var surface = kit.Frame.Object("Water", new Vector3(0f, -1f, 5f));
        var reflection = new Reflection();
        if (performance)
            reflection.ImprovePerformance("BaseOnly");
        reflection.SetPlane(surface.transform, 0.07f);
        var mirror = kit.Frame.Add(new RenderTexture(320, 180, 16) { name = "Mirror" });
        // An explicit target lets a test tell mirror draws from camera draws by comparing the
        // colour texture.
        reflection.SetOverrideDestRt(mirror);
        Features.Instance.AddFeature(reflection, CameraTagFlag.MainCamera, PassEvent.BeforeEarlyDrawPass);
        return (reflection, mirror);
    }

    /// <summary>
    /// Pairs of plane height h and expected y shift 2h: 2 gives 4, and -1.5 gives -3.
    /// </summary>
    public static TheoryData<float, float> Planes => new() { { 0f, 0f }, { 2f, 4f }, { -1.5f, -3f } };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_mirror_of_a_level_plane_flips_y_and_moves_by_twice_its_height(float height, float shift)
    {
        // For an upward normal the x and z of the plane point must not matter, so they are set to
        // values that would show up in the matrix if they did.
        var m = Reflection.CaculateReflectMatrix(Vector3.UnitY, new Vector3(3f, height, -7f));

        // System.Numerics treats vectors as rows, so the y translation sits in M42. For h = 2 a
        // point at y = 1 lands at 4 - 1 = 3, as far above the plane as it was below.
        var expected = Matrix4x4.CreateScale(1f, -1f, 1f);
        expected.M42 = shift;
        Assert.Equal(expected, m);
        Assert.Equal(new Vector3(5f, shift - 1f, 2f), Vector3.Transform(new Vector3(5f, 1f, 2f), m));
    }

    [Fact]
    public void The_mirrored_projection_clips_what_lies_under_the_surface()
    {
        var camera = kit.Camera;
        Reflection.GetMatrixs(camera, Vector3.UnitY, new Vector3(0f, -1f, 0f), 0.07f, out var view, out var projection);

        // With row vectors, view * projection applies the view first. Dividing by W gives the
        // normalised depth, where the test takes -1 as the near plane and 1 as the far plane.
        static float Depth(Vector3 world, Matrix4x4 vp)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            return clip.Z / clip.W;
        }
        // Above the surface (seen in the mirror below it) stays inside the depth range; under it falls before the near plane.
        Assert.InRange(Depth(new Vector3(0f, 0.5f, 6f), view * projection), -1f, 1f);
        Assert.True(Depth(new Vector3(0f, -3f, 6f), view * projection) < -1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reflection_draws_objects_above_the_surface_into_its_target_and_the_camera_keeps_its_own_culling(bool performance)
    {
        // Three cubes carry the Reflection bit and Plain does not. With the surface at y = -1,
        // Under at y = -3 is the one that has to drop out because of its height.
        Reflected("Above", new Vector3(0f, 0.5f, 6f), lit);
        Reflected("Under", new Vector3(0f, -3f, 6f), lit);
        Reflected("Glass", new Vector3(1f, 0.5f, 6f), glass);
        var plain = kit.Cube("Plain", new Vector3(-1f, 0.5f, 6f), lit);
        var (_, mirror) = Water(performance);

        kit.Step();

        var mirrored = kit.Frame.Device.Draws.Where(d => d.Colors[0].texture == mirror && d.Mesh is not null).ToList();
        // A mesh may be drawn more than once, so the names are made distinct, and they are sorted
        // to match the ordered expectation.
        var names = mirrored.Select(d => d.Mesh!.name).Distinct().Order().ToArray();
        // Performance mode narrows the mirror in two ways: glass drops out, and what remains is
        // drawn with BaseOnly instead of Forward.
        Assert.Equal(performance ? ["Above"] : new[] { "Above", "Glass" }, names);
        Assert.All(mirrored, d => Assert.Equal(performance ? "BaseOnly" : "Forward", d.PassName));
        Assert.DoesNotContain(plain.GetComponent<MeshFilter>()!.sharedMesh!.name, names);
        // The camera's own draw still sees what it culled before the mirror pass, the sub-surface cube included.
        var own = kit.Frame.Device.Draws.Where(d => d.Colors[0].texture != mirror && d.PassName == "Forward" && d.Mesh is not null)
            .Select(d => d.Mesh!.name).ToHashSet();
        // Superset allows further names, such as Glass. Under must be there: if the mirror's
        // culling replaced the camera's own result, that cube would go missing here.
        Assert.Superset(new HashSet<string> { "Above", "Under", "Plain" }, own);
    }

    [Fact]
    public void Without_a_target_of_its_own_given_the_reflection_draws_into_a_reflect_texture()
    {
        Reflected("Above", new Vector3(0f, 0.5f, 6f), lit);
        var surface = kit.Frame.Object("Water", new Vector3(0f, -1f, 5f));
        var reflection = new Reflection();
        reflection.SetPlane(surface.transform, 0.07f);
        Features.Instance.AddFeature(reflection, CameraTagFlag.MainCamera, PassEvent.BeforeEarlyDrawPass);

        kit.Step();

        // No SetOverrideDestRt call was made, so the test reaches the feature's own target through
        // the global shader texture.
        var target = Shader.GetGlobalTexture("_ReflectTexture");
        Assert.NotNull(target);
        Assert.Contains(kit.Frame.Device.Draws, d => d.Colors[0].texture == target && d.Mesh?.name == "Above");
    }

    [Fact]
    public void With_a_given_target_no_reflect_texture_is_made_and_without_a_surface_nothing_is_drawn()
    {
        Reflected("Above", new Vector3(0f, 0.5f, 6f), lit);
        var (_, mirror) = Water(performance: true);
        // This second reflection gets a target but no SetPlane call, so it must draw nothing. As
        // both reflections are given a target, _ReflectTexture has to stay unset.
        var loose = new Reflection();
        var spare = kit.Frame.Add(new RenderTexture(32, 32, 16) { name = "Spare" });
        loose.SetOverrideDestRt(spare);
        Features.Instance.AddFeature(loose, CameraTagFlag.MainCamera, PassEvent.BeforeEarlyDrawPass);

        kit.Step();

        Assert.Null(Shader.GetGlobalTexture("_ReflectTexture"));
        Assert.Contains(kit.Frame.Device.Draws, d => d.Colors[0].texture == mirror);
        Assert.DoesNotContain(kit.Frame.Device.Draws, d => d.Colors[0].texture == spare);
    }

    [Fact]
    public void The_wave_spread_follows_the_aspect_of_the_camera_being_drawn_and_the_strength_reaches_the_shader()
    {
        // The 1920 x 1080 target fixes the camera's aspect at 16:9, from which the expected spread
        // is worked out.
        kit.Camera.targetTexture = kit.Frame.Add(new RenderTexture(1920, 1080, 24) { name = "Wide" });
        var wave = new WaterWave(kit.Frame.Add(Client.Tests.Render.Post.PostFrame.Shader("Wave", 1)));
        Features.Instance.AddFeature(wave, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing);
        kit.Step();

        wave.InitWaveParams(0.02f, 2.5f, 20f);
        wave.SetWaveStrength(0.01f);
        kit.Step();

        // 2.5 / 1.7778 is 1.40625, and a 512th of that is about 0.002747, hence the very small
        // tolerance.
        Assert.Equal(2.5f / (1920f / 1080f) / 512f, wave.WaveParams.X, 1e-9f);
        var draw = Assert.Single(kit.Draws("Wave"));
        // The vector packs the spread in X, the strength in Y and the third InitWaveParams
        // argument in Z.
        Assert.Equal(new Vector4(wave.WaveParams.X, 0.01f, 20f, 0f), draw.Material.GetVector("_WaveParams"));
        Assert.StartsWith("IntermediateColor", ((Texture)draw.Properties!.GetTexture("_MainTex")!).name);
    }

    [Fact]
    public void Under_water_copies_the_picture_through_the_first_pass_and_nothing_without_a_material()
    {
        // Two passes are given so that the check for pass 0 can tell them apart.
        var material = kit.Material("UnderWater", 2);
        Features.Instance.AddFeature(new UnderWater(material), CameraTagFlag.MainCamera, PassEvent.BeforeRenderingPostProcessing);
        // A null material must make a feature skip its work without breaking the frame for the
        // working one at the same pass event.
        Features.Instance.AddFeature(new UnderWater(null), CameraTagFlag.MainCamera, PassEvent.BeforeRenderingPostProcessing);
        Features.Instance.AddFeature(new WaterWave(null), CameraTagFlag.MainCamera, PassEvent.BeforeRenderingPostProcessing);

        kit.Step();

        var draw = Assert.Single(kit.Draws("UnderWater"));
        Assert.Equal(0, draw.Pass);
        Assert.StartsWith("IntermediateColor", draw.Colors[0].texture!.name);
    }
}
