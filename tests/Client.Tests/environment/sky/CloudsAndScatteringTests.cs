/*
 * Checks cloud rendering and the scattering look-up texture through their outward effects:
 * recorded compute dispatches and draws, global shader values, material properties and texture
 * identity. Helper methods assemble each component on an inactive object and activate it last, so
 * that it starts with its shader, profile and materials in place. Some tests then step frames,
 * while others call the static helpers or UpdateMatProperty directly. Textures are compared by
 * reference, because whether one is kept, swapped or replaced is what several tests are about.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

namespace Client.Tests.Sky;

/// <summary>The procedural clouds and the atmospheric scattering, with the dispatches the null device records.</summary>
[Collection("Engine")]
public sealed class CloudsAndScatteringTests : IDisposable
{
    private readonly SkyKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Builds a compute shader with one empty kernel, since the tests look at the dispatch and not
    /// at its output. The group size sets the expected group counts: 512 texels at 8 a group give
    /// 64 groups. The double dollar sign makes {{name}} the interpolation, so the single braces of
    /// the kernel body stay literal.
    /// </summary>
    private ComputeShader Kernel(string name, int group) => kit.Frame.Add(ComputeShader.FromSource($$"""
        #compute Test/{{name}}
        #kernel {{name}} {{group}} {{group}} 1
        void {{name}}() { }
        """));

    private QZAtmoSphericCS Atmosphere(LUTUpdateMode mode)
    {
        var go = kit.Frame.Object("Atmosphere");
        // The object stays inactive while the component is filled in; otherwise it would be
        // enabled before its mode, shader and profile are set. SetActive(true) below is what
        // starts it.
        go.SetActive(false);
        var cs = go.AddComponent<QZAtmoSphericCS>();
        cs.lutUpdateMode = mode;
        cs.computerShader = Kernel("CSIntergalCPDensity", 8);
        cs.qZAtmoSphericProfile = kit.Frame.Add(ScriptableObject.CreateInstance<QZAtmoSphericProfile>());
        go.SetActive(true);
        return cs;
    }

    [Fact]
    public void The_look_up_texture_is_made_once_and_again_only_for_another_size()
    {
        RenderTexture? lut = null;
        QZCSCommon.CheckOrCreateLUT(ref lut, new Vector2Int(512, 256), RenderTextureFormat.RGFloat);
        var first = lut!;
        Assert.True(first.enableRandomWrite);
        Assert.Equal(FilterMode.Bilinear, first.filterMode);
        // The same size must return the same object, so calling this each frame makes no new
        // texture.
        QZCSCommon.CheckOrCreateLUT(ref lut, new Vector2Int(512, 256), RenderTextureFormat.RGFloat);
        Assert.Same(first, lut);
        QZCSCommon.CheckOrCreateLUT(ref lut, new Vector2Int(512, 512), RenderTextureFormat.RGFloat);
        Assert.NotSame(first, lut);
        Assert.Equal((512, 512), (lut!.width, lut.height));
        // The local variable still holds a reference, but the engine's == reports a destroyed
        // object as null. This shows that the replaced texture was released and not just dropped.
        Assert.True(first == null);
        kit.Frame.Add(lut);
    }

    [Fact]
    public void A_dispatch_covers_the_texture_in_whole_groups_and_a_missing_shader_warns()
    {
        var shader = Kernel("CSIntergalCPDensity", 8);
        // Clearing the recording first lets Assert.Single count just the dispatch made below.
        kit.Frame.Device.ClearRecording();
        QZCSCommon.Dispatch(shader, 0, new Vector2Int(512, 512));
        var d = Assert.Single(kit.Frame.Device.Dispatches);
        Assert.Equal(("CSIntergalCPDensity", 64, 64, 1), (d.KernelName, d.GroupsX, d.GroupsY, d.GroupsZ));

        // A null shader is reported as a warning and does not throw.
        QZCSCommon.Dispatch(null, 0, new Vector2Int(512, 512));
        Assert.True(kit.Frame.log.Has(LogType.Warning, "Computer shader for precompute scattering lut is empty"));
    }

    [Fact]
    public void Precomputing_at_enable_publishes_the_finished_texture_the_first_time()
    {
        var cs = Atmosphere(LUTUpdateMode.PrecomputeOnStart);
        // No frame has been stepped yet, so the texture, the global and the dispatch must all come
        // from the activation itself.
        Assert.NotNull(cs.LookUp);
        Assert.Same(cs.LookUp, Shader.GetGlobalTexture("_IntegralCPDensityLUT"));
        Assert.Single(kit.Frame.Device.Dispatches, d => d.KernelName == "CSIntergalCPDensity");
        // Three more frames must leave the dispatch count at one, which is what sets this mode
        // apart from EveryFrame.
        kit.Frame.Step(3);
        Assert.Single(kit.Frame.Device.Dispatches, d => d.KernelName == "CSIntergalCPDensity");
        Assert.Equal(0.625f, Shader.GetGlobalFloat("_MieG"));
    }

    [Fact]
    public void Every_frame_mode_computes_each_frame_and_publishes_the_constants()
    {
        var cs = Atmosphere(LUTUpdateMode.EveryFrame);
        kit.Frame.Step(3);
        // Three frames give exactly three dispatches, so activation adds none of its own in this
        // mode.
        Assert.Equal(3, kit.Frame.Device.Dispatches.Count(d => d.KernelName == "CSIntergalCPDensity"));
        Assert.Equal(RenderTextureFormat.RGFloat, cs.LookUp!.format);
        var r = Shader.GetGlobalVector("_ScatteringR");
        // The coefficients are around 1e-5, so the tolerance has to be far smaller than usual for
        // the check to mean anything.
        Assert.Equal(33.1e-6f, r.Z, 1e-10f);
        Assert.Equal(0f, r.W);
        Assert.Equal(2e-5f, Shader.GetGlobalVector("_ExtinctionM").X, 1e-10f);
        Assert.Equal(new Vector4(7994f, 1200f, 0f, 0f), Shader.GetGlobalVector("_DensityScaleHeight"));
        Assert.Equal(6357000f, Shader.GetGlobalFloat("_PlanetRadius"));
    }

    [Fact]
    public void The_cloud_object_steps_its_jitter_and_offset_sequences()
    {
        var obj = kit.Frame.Object("Clouds").AddComponent<QZCloudObj>();
        obj.mat = kit.Frame.Add(new Material(kit.Shader("March")));
        obj.UpdateMatProperty();
        // The first update already moves frameIndex from 0 to 1. The offset of 1.375 below is 22
        // sixteenths, the sum of a Halton and a Bayer entry times 0.0625.
        Assert.Equal((1, 0), (obj.frameIndex, obj.haltonSequenceIndex));
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), obj.mat.GetVector("_uJitter"));
        Assert.Equal(1.375f, obj.mat.GetFloat("_uRaymarchOffset"));
        Assert.Equal(2048f, obj.mat.GetFloat("_uSize"));
        // Fourteen more calls make fifteen in all and bring frameIndex to 15. The sixteenth wraps
        // it to 0, and only then does the Halton index move on, so one Halton entry serves a whole
        // round of 16 jitter steps.
        for (var i = 1; i < 15; i++)
            obj.UpdateMatProperty();
        Assert.Equal((15, 0), (obj.frameIndex, obj.haltonSequenceIndex));
        obj.UpdateMatProperty();
        Assert.Equal((0, 1), (obj.frameIndex, obj.haltonSequenceIndex));
        // Offset (2, 1): Halton 4 and Bayer 11.
        Assert.Equal((4 + 11) * 0.0625f, obj.mat.GetFloat("_uRaymarchOffset"));
    }

    [Fact]
    public void The_noise_offsets_move_at_the_material_speeds()
    {
        var obj = kit.Frame.Object("Clouds").AddComponent<QZCloudObj>();
        obj.mat = kit.Frame.Add(new Material(kit.Shader("March")));
        obj.mat.SetFloat("_uCloudsMovementSpeed", 2f);
        obj.mat.SetFloat("_uCloudsTurbulenceSpeed", 3f);
        // One frame of 0.25 s makes the expected moves 2 * 0.25 = 0.5 for the base offset and 3 *
        // 0.25 = 0.75 for the detail offset.
        kit.Frame.host.Step(1, 0.25f);
        obj.UpdateMatProperty();
        Assert.Equal(0.5f, obj.mat.GetFloat("_uBaseCloudOffset"));
        // The detail offset is published before it moves.
        Assert.Equal(0f, obj.mat.GetFloat("_uDetailCloudOffset"));
        Assert.Equal(0.75f, obj.detailCloudOffset);
    }

    [Fact]
    public void EnsureArray_keeps_a_right_sized_array_and_replaces_any_other()
    {
        var kept = new[] { 1, 2 };
        int[]? array = kept;
        // A matching length keeps the caller's array, so the fill value 7 is not needed here. A
        // wrong length or null gives a new array with the fill value in each slot.
        QZRTUtil.EnsureArray(ref array, 2, 7);
        Assert.Same(kept, array);
        QZRTUtil.EnsureArray(ref array, 3, 7);
        Assert.Equal([7, 7, 7], array!);
        int[]? none = null;
        QZRTUtil.EnsureArray(ref none, 2, 5);
        Assert.Equal([5, 5], none!);
    }

    /// <summary>
    /// Puts both cloud components and a mesh filter on one object, activated last so that the noise
    /// and the feature are made from complete settings. The 64 x 64 source noise fixes the size of
    /// the computed one, and a group size of 8 then gives 8 x 8 groups. Low performance fixes the
    /// buffer sizes expected later.
    /// </summary>
    private (QZCloudCS Cs, QZCloudObj Obj) Clouds()
    {
        var go = kit.Frame.Object("Sky Clouds");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        var obj = go.AddComponent<QZCloudObj>();
        // Pass 0 marches at low resolution, pass 1 blends with the history.
        obj.mat = kit.Frame.Add(new Material(kit.Frame.Add(Render.Post.PostFrame.Shader("March", 2))));
        obj.matRender = kit.Frame.Add(new Material(kit.Shader("Show")));
        obj.performance = CloudPerformance.Low;
        var cs = go.AddComponent<QZCloudCS>();
        cs.cpuBaseNoise = kit.Frame.Add(new Texture2D(64, 64));
        cs.noiseCompute = Kernel("CSBaseNoiseMain", 8);
        go.SetActive(true);
        return (cs, obj);
    }

    [Fact]
    public void The_clouds_make_their_noise_once_and_register_the_feature_for_the_main_camera()
    {
        var (cs, obj) = Clouds();
        var noise = cs.BaseNoise!;
        Assert.Equal((64, 64, true), (noise.width, noise.height, noise.enableRandomWrite));
        Assert.Same(noise, obj._baseNoiseTexture);
        var d = Assert.Single(kit.Frame.Device.Dispatches, x => x.KernelName == "CSBaseNoiseMain");
        Assert.Equal((8, 8, 1), (d.GroupsX, d.GroupsY, d.GroupsZ));
        Assert.Same(QZProceduralMesh.hemisphere, cs.GetComponent<MeshFilter>()!.sharedMesh);
        var item = Assert.Single(Features.Instance.Items, i => i.feature is QZCloudFeature);
        Assert.Equal((kit.Camera, PassEvent.AfterRenderingOpaques, true), (item.camera, item.passEvent, item.isExecuteInEditMode));

        // After disabling, a frame is stepped before the feature is expected to be gone from the
        // list. Enabling again must reuse the noise, so the dispatch count stays at one.
        cs.enabled = false;
        kit.Frame.Step();
        Assert.DoesNotContain(Features.Instance.Items, i => i.feature is QZCloudFeature);
        cs.enabled = true;
        Assert.Same(noise, cs.BaseNoise);
        Assert.Single(kit.Frame.Device.Dispatches, x => x.KernelName == "CSBaseNoiseMain");

        // The noise outlives a disable but not the object: destroying that must release the
        // texture too.
        Engine.Object.DestroyImmediate(cs.gameObject);
        Assert.True(noise == null);
    }

    [Fact]
    public void Each_frame_blends_into_the_other_history_buffer_and_shows_it()
    {
        var (cs, obj) = Clouds();
        kit.Frame.Step();
        var feature = cs.Feature!;
        var full = feature.Full!;
        Assert.Equal((256, 256), (feature.LowRes!.width, feature.LowRes.height));
        Assert.Equal((1024, 1024, RenderTextureFormat.ARGBHalf), (full[0]!.width, full[0]!.height, full[0]!.format));
        Assert.Equal(RenderTextureFormat.ARGBFloat, feature.LowRes.format);
        // The show material reads the buffer just written, and the march material reads the other
        // one as history. Together they must be exactly the two full-size buffers, never the same
        // one twice, as a pass cannot sensibly blend a texture into itself.
        var written = obj.matRender!.GetTexture("_MainTex");
        var previous = obj.mat!.GetTexture("_uPreviousCloudTex");
        Assert.Equal(new HashSet<Texture?>(full), new HashSet<Texture?> { written, previous });
        Assert.NotSame(written, previous);
        Assert.Single(kit.DrawsOf(obj.mat), x => x.Pass == 0 && x.Colors[0].texture == feature.LowRes);
        Assert.Single(kit.DrawsOf(obj.mat), x => x.Pass == 1 && x.Colors[0].texture == written);

        kit.Frame.Step();
        // The roles swap each frame: what was written in the first frame is the history of the
        // second.
        Assert.Same(written, obj.mat.GetTexture("_uPreviousCloudTex"));
        Assert.NotSame(written, obj.matRender.GetTexture("_MainTex"));
        Assert.Same(obj.mat.GetTexture("_uLowresCloudTex"), feature.LowRes);

        var low = feature.LowRes;
        kit.Frame.Step();
        // Without a change of performance the low-resolution target is kept. Going from Low to
        // High doubles both sizes, 256 to 512 and 1024 to 2048, so the full size stays four times
        // the low one.
        Assert.Same(low, feature.LowRes);
        obj.performance = CloudPerformance.High;
        kit.Frame.Step();
        Assert.Equal(512, feature.LowRes!.width);
        Assert.Equal(2048, feature.Full![1]!.width);
    }
}
