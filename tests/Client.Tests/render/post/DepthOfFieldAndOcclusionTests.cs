/*
 * Checks depth of field and ambient occlusion at two levels: the circle-of-confusion parameters by
 * direct calls with a bare component, and the passes through whole frames on the null device. The
 * frame tests give the camera a 1920 by 1080 target, set the mode or switch that opens the post,
 * call Step and compare the recorded pass numbers and target sizes in order. Values set as shader
 * globals are read after the frame, so they show the last write.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Client.Tests.Render.Post;

/// <summary>The depth-of-field and ambient-occlusion posts: their parameters and passes through the client pipeline's frames.</summary>
[Collection("Engine")]
public sealed class DepthOfFieldAndOcclusionTests : IDisposable
{
    private readonly PostFrame post = new(Flag.DepthOfField | Flag.AmbientOcclusion);

    public void Dispose() => post.Dispose();

    /// <summary>
    /// Needs a draw whose first colour attachment is a texture, which is why the tests that use it
    /// render into a RenderTexture.
    /// </summary>
    private static (int, int) Size(RecordedDraw d) => (d.Colors[0].texture!.width, d.Colors[0].texture!.height);

    /// <summary>
    /// The radius is the width / 2160 times the maximum, capped at 2: 1920 gives 0.889, while 3840
    /// with 1.5 would give 2.667 and is cut. In the last row the end of 5 lies before the start of
    /// 10 and is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(1920, 1f, 10f, 30f, 10f, 30f, 0.8888889f)]
    [InlineData(3840, 1.5f, 10f, 30f, 10f, 30f, 2f)]
    [InlineData(1920, 1f, 10f, 5f, 10f, 10f, 0.8888889f)]
    public void Gaussian_parameters_cap_the_radius_and_keep_the_end_past_the_start(int width, float maxRadius, float start, float end,
        float x, float y, float radius)
    {
        var dof = new DepthOfField();
        dof.gaussianMaxRadius.value = maxRadius;
        dof.gaussianStart.value = start;
        dof.gaussianEnd.value = end;

        var p = DepthOfFieldPost.GaussianCoCParams(dof, width);

        Assert.Equal(x, p.X);
        Assert.Equal(y, p.Y);
        Assert.Equal(radius, p.Z, 5);
    }

    /// <summary>
    /// With lengths in metres the coefficient fits f * f / (aperture * (focus - f) * 0.048): 0.0025
    /// / (5.6 * 9.95 * 0.048) is 0.000935. In the second row focus - f is 0, and the expected
    /// 2083.33 corresponds to a difference held at 0.0001. The other figure is 10 / 1080.
    /// </summary>
    [Theory]
    [InlineData(50f, 10f, 5.6f, 0.000935f, 0.00926f)]
    // Focused at the default 0.1 m with a 100 mm lens the distance equals the focal length: the coefficient stays finite.
    [InlineData(100f, 0.1f, 1f, 2083.3333f, 0.00926f)]
    public void Lens_parameters_follow_the_thin_lens_with_the_focus_kept_off_the_focal_length(float focalLength, float focus, float aperture,
        float c, float m)
    {
        var dof = new DepthOfField();
        dof.focalLength.value = focalLength;
        dof.focusDistance.value = focus;
        dof.aperture.value = aperture;

        var p = DepthOfFieldPost.LensCoCParams(dof, 1920, 1080);

        Assert.True(float.IsFinite(p.Y), $"coefficient {p.Y}");
        // The tolerance is a thousandth of the expected value, because the two rows differ by a
        // factor of about two million.
        Assert.Equal(c, p.Y, c * 1e-3f);
        Assert.Equal(m, p.Z, 1e-5f);
        Assert.Equal(1080f / 1920f, p.W, 6);
        // The focal length is in millimetres and the focus distance in metres, hence the division.
        // A focus nearer than the focal length is raised to it.
        Assert.Equal(MathF.Max(focus, focalLength / 1000f), p.X);
    }

    [Fact]
    public void The_gaussian_mode_blurs_at_half_size_and_writes_back_into_the_camera_picture()
    {
        post.Camera.targetTexture = post.Frame.Add(new RenderTexture(1920, 1080, 24) { name = "Screen" });
        post.Add<DepthOfField>().mode.value = DepthOfFieldMode.Gaussian;

        post.Step();

        var draws = post.Draws("DepthOfField");
        Assert.Equal([0, 1, 2, 3, 4], draws.Select(d => d.Pass));
        // The first pass works at camera size, the next three at half size, and the last returns
        // to full size.
        Assert.Equal([(1920, 1080), (960, 540), (960, 540), (960, 540), (1920, 1080)], draws.Select(Size));
        Assert.StartsWith("IntermediateColor", draws[^1].Colors[0].texture!.name);
        // Start, end and radius are not set here, so this also pins the component's defaults, with
        // the same radius as the 1920 row above.
        Assert.Equal(new Vector4(10f, 30f, 0.8888889f, 0f), draws[0].Material.GetVector("_CoCParams"));
        // The camera asked for a depth map holding transparent objects, so it had one to read.
        Assert.True(post.Pipeline.forwardRender!.AttributeFlags[0].HasFlag(AttributeFlag.IncludeTransparentDepthMap));
    }

    [Theory]
    [InlineData(KernelSize.Small, 0f)]
    [InlineData(KernelSize.VeryLarge, 1.5f)]
    public void The_lens_mode_draws_its_kernel_and_the_two_blurs_along_the_offsets(KernelSize kernel, float blurFactor)
    {
        post.Camera.targetTexture = post.Frame.Add(new RenderTexture(1920, 1080, 24) { name = "Screen" });
        var dof = post.Add<DepthOfField>();
        dof.mode.value = DepthOfFieldMode.Kernels;
        dof.kernelSize.value = kernel;
        dof.blurFactor.value = blurFactor;
        post.Step();

        var draws = post.Draws("DepthOfField");
        // The kernel passes start at 8 and the enum's number selects one. Both blurs share pass 13
        // and differ in their offsets, and a blur factor of 0 still draws them.
        Assert.Equal([5, 6, 8 + (int)kernel, 13, 13, 7], draws.Select(d => d.Pass));
        Assert.Equal([(1920, 1080), (960, 540), (960, 540), (960, 540), (960, 540), (1920, 1080)], draws.Select(Size));
        // The last "_Offsets" of the frame is the horizontal one: blur / aspect / 512.
        Assert.Equal(new Vector4(blurFactor / (1920f / 1080f) / 512f, 0f, 0f, 0f), Shader.GetGlobalVector("_Offsets"));
    }

    [Theory]
    [InlineData(RtDimensionSize.Full, 1920, 1080, 1f)]
    [InlineData(RtDimensionSize.Percent50, 960, 540, 0.5f)]
    public void Occlusion_works_at_its_percentage_of_the_camera(RtDimensionSize size, int width, int height, float fraction)
    {
        post.Camera.targetTexture = post.Frame.Add(new RenderTexture(1920, 1080, 24) { name = "Screen" });
        var ao = post.Add<AmbientOcclusion>();
        // Adding the component is not enough: this switch has to be on as well, as the last test
        // shows.
        ao.openSSAO.value = true;
        ao.mode.value = size;
        ao.color.value = new Color(0.1f, 0.2f, 0.3f, 1f);

        post.Step();

        var draws = post.Draws("AmbientOcclusion");
        Assert.Equal([0, 1, 2, 3, 4], draws.Select(d => d.Pass));
        // Four passes run at the reduced size and the fifth writes at the camera's full size.
        Assert.All(draws.Take(4), d => Assert.Equal((width, height), Size(d)));
        Assert.Equal((1920, 1080), Size(draws[4]));
        Assert.Equal(new Vector4(0.25f, 0.25f, fraction, 4f), draws[0].Material.GetVector("_ScreenSpaceOcclusionParams"));
        // The colour arrives exactly as set, without a conversion to linear space.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalVector("_ScreenSpaceOcclusionColor"));
    }

    [Fact]
    public void Switched_off_settings_run_neither_post()
    {
        // Add switches the overrides on, so it is the default mode and the default openSSAO that
        // keep the two posts closed.
        post.Add<DepthOfField>();
        post.Add<AmbientOcclusion>();

        post.Step();

        Assert.Empty(post.Draws("DepthOfField"));
        Assert.Empty(post.Draws("AmbientOcclusion"));
        // Closed posts must not ask the camera for a depth map or an intermediate target either.
        Assert.Equal(AttributeFlag.None, post.Pipeline.forwardRender!.AttributeFlags[0]);
    }
}
