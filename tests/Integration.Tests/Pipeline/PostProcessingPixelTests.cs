/*
 * Compares frames of one scene rendered with a post effect off and on, and asserts how chosen
 * pixels change. Each test creates a ClientPipelineKit inside fixture.Invoke, and Setup then
 * enables a single effect flag, loads the post shaders, places the camera and returns the volume
 * profile. The test adds the effect's component to that profile and changes its values between
 * calls of kit.Frame. Probe positions come from projecting world points through the camera, so the
 * camera must be in its final place before they are computed. Most tests also save a frame as a
 * PNG, for which Flip reverses the rows.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The post-processing chain of the client pipeline with the shipped post shaders on the real window: 320 × 180, an HDR
/// intermediate target, unlit objects in front of the main camera, which carries a global volume.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PostProcessingPixelTests
{
    private const int W = ClientPipelineKit.W;
    private const int H = ClientPipelineKit.H;

    private readonly WindowFixture fixture;

    public PostProcessingPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Must run before the first frame and before a test projects world points, since it moves the
    /// camera. All post shaders are loaded whatever the flags, so the flags alone decide which
    /// effect a test exercises. The returned profile belongs to a volume on the camera's own
    /// object.
    /// </summary>
    internal static VolumeProfile Setup(ClientPipelineKit kit, Flag flags)
    {
        kit.Asset.quality.isHDR = true;
        kit.Asset.quality.hdrColorFormat = ColorRtForamt.DefaultHDR;
        kit.Asset.postProcessing.scenePostProcessing = flags;
        var post = kit.Asset.builtinResources!.postShaders;
        post.uber = kit.Add(PipelineShaders.Load("post_uber.shader"));
        post.bloom = kit.Add(PipelineShaders.Load("post_bloom.shader"));
        post.colorLut = kit.Add(PipelineShaders.Load("post_color_lut.shader"));
        post.depthOfField = kit.Add(PipelineShaders.Load("post_depth_of_field.shader"));
        post.ambientOcclusion = kit.Add(PipelineShaders.Load("post_ambient_occlusion.shader"));
        post.antiAliasing = kit.Add(PipelineShaders.Load("post_anti_aliasing.shader"));
        var textures = kit.Asset.builtinResources!.postTextures;
        // The two lookup tables of SMAA. The search table is read with point filtering because a
        // blend of neighbouring entries would be a value the table does not hold.
        textures.smaaAreaTex = kit.Add(ShippedTexture("smaa_area.png", FilterMode.Bilinear));
        textures.smaaSearchTex = kit.Add(ShippedTexture("smaa_search.png", FilterMode.Point));
        // The camera looks straight ahead along +z from 2 m above the origin, so z is the depth.
        kit.Camera.transform.position = new Vector3(0f, 2f, 0f);
        kit.Camera.transform.rotation = Quaternion.Identity;
        return kit.Camera.gameObject.AddComponent<Volume>().profile;
    }

    /// <summary>A linear, clamped texture of the shipped pipeline texture bundle, as its import settings make it.</summary>
    private static Texture2D ShippedTexture(string file, FilterMode filter)
    {
        // The size of 1 x 1 is only a start, as LoadImage takes the size from the PNG. The last
        // argument makes the texture linear: its values are data, and an sRGB conversion would
        // change them.
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false, true) { name = file };
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(TestSupport.SampleContent.Folder(), "bundles", "render", "textures", file))));
        texture.filterMode = filter;
        texture.wrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    private static Material Unlit(ClientPipelineKit kit, Color color) => kit.Add(new Material(kit.Unlit) { color = color });

    /// <summary>
    /// Really a thin box centred on the position, so its visible face lies half the thickness
    /// nearer: at z = 6 with a depth of 0.1 it is at z = 5.95, the depth the probes use.
    /// </summary>
    private static MeshRenderer Quad(ClientPipelineKit kit, string name, Vector3 position, Vector3 size, Material material) =>
        kit.Object3D(name, PipelineKit.Box(size), position, material);

    /// <summary>
    /// Rec. 709 weights in integers. They add up to 10000, so white gives exactly 255, and because
    /// the division rounds down, a single channel at 254 already gives 254. Pure red gives 255 *
    /// 2126 / 10000 = 54.
    /// </summary>
    private static int Luma((int R, int G, int B) p) => (p.R * 2126 + p.G * 7152 + p.B * 722) / 10000;

    [Fact]
    public void Bloom_lights_the_surroundings_of_a_bright_quad()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.Bloom);
            var bloom = profile.Add<Bloom>(true);
            Quad(kit, "Bright", new Vector3(0f, 2f, 6f), new Vector3(1f, 1f, 0.1f), Unlit(kit, new Color(4f, 4f, 4f, 1f)));
            var centre = kit.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 5.95f));
            var (cx, cy) = ((int)centre.X, (int)centre.Y);
            // The quad is 1 wide and centred on x = 0, so x = 0.5 is its right edge.
            var right = (int)kit.Camera.WorldToScreenPoint(new Vector3(0.5f, 2f, 5.95f)).X;

            // Only the intensity differs between the two frames, so a change beside the quad comes
            // from the bloom.
            bloom.intensity.value = 0f;
            var plain = kit.Frame();
            bloom.intensity.value = 1f;
            var bloomed = kit.Frame();
            PipelineKit.SaveArtefact(Flip(bloomed), "post-bloom");

            var outside = (x: right + 8, y: cy);
            var before = Luma(ClientPipelineKit.Pixel(plain, outside.x, outside.y));
            var after = Luma(ClientPipelineKit.Pixel(bloomed, outside.x, outside.y));
            // At least 10 levels: the glow of a quad four times white reaches 8 px out; without bloom it is the black clear.
            Assert.True(after >= before + 10, $"8 px right of the quad: {before} without bloom, {after} with it");
            // Holds only if all three channels are 255: the glow must not cost the quad its full
            // white.
            Assert.Equal(255, Luma(ClientPipelineKit.Pixel(bloomed, cx, cy)));
        });
    }

    [Fact]
    public void Saturation_minus_100_turns_a_red_quad_grey()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.ColorLut);
            Quad(kit, "Red", new Vector3(0f, 2f, 6f), new Vector3(2f, 2f, 0.1f), Unlit(kit, new Color(0.9f, 0.1f, 0.1f, 1f)));
            // Taken before the colour adjustments are added to the profile; the flag for the
            // colour table is already on, so this also shows that the table alone leaves the quad
            // red.
            var plain = kit.At(kit.Frame(), new Vector3(0f, 2f, 5.95f));
            // Without saturation the three channels have to meet at one grey. The check that red
            // stays above 20 keeps a black picture from passing as grey.
            profile.Add<ColorAdjustments>(true).saturation.value = -100f;
            var graded = kit.At(kit.Frame(), new Vector3(0f, 2f, 5.95f));

            Assert.True(plain.R > 200 && plain.G < 40, $"the quad is red without grading: {plain}");
            // Within 3: the table holds 32 steps per channel on a log scale and is read with bilinear filtering.
            Assert.True(Math.Abs(graded.R - graded.G) <= 3 && Math.Abs(graded.G - graded.B) <= 3 && graded.R > 20, $"graded: {graded}");
        });
    }

    [Fact]
    public void Gaussian_depth_of_field_blurs_the_far_checkerboard_and_keeps_the_near_one()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            kit.Camera.farClipPlane = 100f;
            var profile = Setup(kit, Flag.DepthOfField);
            var dof = profile.Add<DepthOfField>(true);
            // Depths along z: the near board's face at 2.95 m lies before the start of 10 m and
            // must stay sharp, the far one's at 39.95 m lies beyond the end of 30 m and gets the
            // full blur.
            dof.gaussianStart.value = 10f;
            dof.gaussianEnd.value = 30f;
            var checker = Checker(kit, 8);
            // The far board fills the right half at 40 m, the near one the left at 3 m; cells are about 6 px on both.
            Quad(kit, "Far", new Vector3(7f, 2f, 40f), new Vector3(10f, 10f, 0.1f), Textured(kit, checker));
            // The cells look about equally large on both boards (1.25 m at 40 m is 0.031, 0.1 m at
            // 3 m is 0.033), so a blur applied regardless of depth would soften both alike and
            // fail the near check.
            Quad(kit, "Near", new Vector3(-0.6f, 2f, 3f), new Vector3(0.8f, 0.8f, 0.1f), Textured(kit, checker));
            // With cells of about 6 px, a square of 16 px holds whole white and black cells, so
            // its contrast is high as long as the board is sharp.
            var farArea = Area(kit, new Vector3(7f, 2f, 39.9f), 16);
            var nearArea = Area(kit, new Vector3(-0.6f, 2f, 2.9f), 16);

            // Both frames are rendered with the component in place; only its mode changes.
            dof.mode.value = DepthOfFieldMode.Off;
            var sharp = kit.Frame();
            dof.mode.value = DepthOfFieldMode.Gaussian;
            var blurred = kit.Frame();
            PipelineKit.SaveArtefact(Flip(blurred), "post-depth-of-field");

            var farBefore = Contrast(sharp, farArea);
            var farAfter = Contrast(blurred, farArea);
            // Makes sure the probe hits the pattern. On an empty area both contrasts would be 0
            // and the next check would pass without any blur.
            Assert.True(farBefore > 100, $"the far board's contrast without blur is {farBefore}");
            Assert.True(farAfter <= farBefore / 2, $"the far board's contrast went from {farBefore} to {farAfter}");
            var nearBefore = Contrast(sharp, nearArea);
            var nearAfter = Contrast(blurred, nearArea);
            // A tenth of the contrast is allowed as drift: at 255 the integer division gives 25
            // levels.
            Assert.True(nearBefore > 100 && Math.Abs(nearAfter - nearBefore) <= nearBefore / 10,
                $"the near board's contrast went from {nearBefore} to {nearAfter}");
        });
    }

    [Fact]
    public void Occlusion_darkens_the_inner_corner_of_two_boxes()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.AmbientOcclusion);
            var ao = profile.Add<AmbientOcclusion>(true);
            ao.radius.value = 0.5f;
            ao.intensity.value = 1f;
            ao.quaility.value = 12;
            var white = Unlit(kit, new Color(0.8f, 0.8f, 0.8f, 1f));
            // A floor below the camera and a wall behind it: their crease runs across the middle of the picture.
            Quad(kit, "Floor", new Vector3(0f, -0.1f, 6f), new Vector3(8f, 0.2f, 8f), white);
            // Floor and wall share one unlit colour, so without occlusion no light or shadow sets
            // them apart. The floor's top is at y = 0 and the wall's face at z = 7.9, which gives
            // the crease projected below.
            Quad(kit, "Wall", new Vector3(0f, 2f, 8f), new Vector3(8f, 4f, 0.2f), white);
            var corner = kit.Camera.WorldToScreenPoint(new Vector3(0f, 0f, 7.9f));
            // Two pixels above the crease, on the wall: near enough to be occluded, and off the
            // border between the boxes.
            var (x, y) = ((int)corner.X, (int)corner.Y + 2);

            ao.openSSAO.value = false;
            var plain = Luma(ClientPipelineKit.Pixel(kit.Frame(), x, y));
            ao.openSSAO.value = true;
            var frame = kit.Frame();
            PipelineKit.SaveArtefact(Flip(frame), "post-ambient-occlusion");
            var occluded = Luma(ClientPipelineKit.Pixel(frame, x, y));
            // Higher up the same wall, away from the crease. It can be compared with the plain
            // corner pixel because the wall has one colour throughout when nothing is occluded.
            var open = Luma(ClientPipelineKit.Pixel(frame, x, y + 50));

            Assert.True(occluded <= plain - 10, $"the corner: {plain} without occlusion, {occluded} with it");
            // Guards against an effect that darkens the whole picture, which the corner check
            // alone would accept.
            Assert.True(open >= plain - 5, $"the open wall keeps its brightness: {plain} and {open}");
        });
    }

    [Fact]
    public void The_wave_distortion_moves_a_vertical_line()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.Distortion);
            var distortion = profile.Add<Distortion>(true);
            distortion.waveStrength.value = 0.5f;
            Quad(kit, "Line", new Vector3(0f, 2f, 6f), new Vector3(0.05f, 6f, 0.1f), Unlit(kit, Color.white));

            // The strength is already set, so the mode alone switches the wave on.
            distortion.mode.value = DistortionMode.Off;
            var straight = kit.Frame();
            distortion.mode.value = DistortionMode.Wave;
            var waved = kit.Frame();
            PipelineKit.SaveArtefact(Flip(waved), "post-distortion");

            // Every fifth row from 10 to 165, 32 rows in all, leaving out the rows next to the top
            // and bottom border.
            var rows = Enumerable.Range(10, H - 20).Where(r => r % 5 == 0).ToList();
            // Distinct only shortens the failure message; the smallest and largest column stay the
            // same.
            var before = rows.Select(r => Brightest(straight, r)).Distinct().ToList();
            var after = rows.Select(r => Brightest(waved, r)).ToList();
            // Straight, the line is one column (or two, when it straddles a pixel border); waved, rows differ by pixels.
            Assert.True(before.Max() - before.Min() <= 1, $"the straight line's columns: {string.Join(", ", before)}");
            Assert.True(after.Max() - after.Min() >= 4, $"the waved line's columns: {string.Join(", ", after)}");
        });
    }

    [Fact]
    public void With_a_later_camera_the_uber_pass_hands_its_picture_on_and_the_screen_holds_both()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.Bloom);
            profile.Add<Bloom>(true).intensity.value = 1f;
            // Gives the UI camera a resolution setting of its own, so the two cameras' pictures
            // have to be brought together for the screen.
            kit.Asset.quality.uiCameraResolution = RtDimensionSize.Percent50;
            // Layer 0 only. The panel on layer 5 is left to the UI camera, whose mask is 1 << 5 =
            // 32, so each quad is drawn by one camera.
            kit.Camera.cullingMask = 1;
            Quad(kit, "Bright", new Vector3(1f, 2f, 6f), new Vector3(1f, 1f, 0.1f), Unlit(kit, new Color(4f, 0f, 0f, 1f)));
            var ui = kit.Add(new GameObject("UI Camera"));
            ui.tag = "UICamera";
            // With the same position, direction and field of view, a world point falls on the same
            // place of the screen for both cameras, and the probes below hold for the panel too.
            ui.transform.position = kit.Camera.transform.position;
            var uiCamera = ui.AddComponent<Camera>();
            uiCamera.depth = 10f;
            // Clears depth but not colour, so the main camera's picture stays visible around the
            // panel.
            uiCamera.clearFlags = CameraClearFlags.Depth;
            uiCamera.cullingMask = 1 << 5;
            uiCamera.fieldOfView = kit.Camera.fieldOfView;
            var green = Unlit(kit, Color.green);
            green.renderQueue = 3000;
            var panel = Quad(kit, "Panel", new Vector3(-1.5f, 2f, 6f), new Vector3(1f, 1f, 0.1f), green);
            panel.gameObject.layer = 5;

            var pixels = kit.Frame();
            PipelineKit.SaveArtefact(Flip(pixels), "post-two-cameras");

            var red = kit.At(pixels, new Vector3(1f, 2f, 5.95f));
            // The quad spans x = 0.5 to 1.5, so x = 1.7 is outside it and any red there is bloom
            // that has survived the second camera.
            var glow = kit.At(pixels, new Vector3(1.7f, 2f, 5.95f));
            var panelPixel = kit.At(pixels, new Vector3(-1.5f, 2f, 5.95f));
            Assert.True(red.R > 240 && red.G < 30, $"the bright quad: {red}");
            Assert.True(glow.R > 10, $"its glow: {glow}");
            // Little red in the panel's pixel shows that the green panel itself is seen there, not
            // a blend with the main camera's picture.
            Assert.True(panelPixel.G > 200 && panelPixel.R < 40, $"the UI camera's panel: {panelPixel}");
        });
    }

    [Theory]
    [InlineData(AntiAliasingType.FXAA)]
    [InlineData(AntiAliasingType.SMAA)]
    public void Anti_aliasing_smooths_an_edge_at_30_degrees(AntiAliasingType type)
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.AntiAliasing);
            var aa = profile.Add<AntiAliasing>(true);
            // Turned about its own centre and then moved to x = 3.2. At the camera's height the
            // left edge crosses x = 3.2 - 3 / cos 30° = -0.26, close to the middle of the picture.
            var quad = Quad(kit, "Edge", new Vector3(0f, 2f, 6f), new Vector3(6f, 6f, 0.1f), Unlit(kit, Color.white));
            quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
            // The quad's left half is off screen right of the centre line: its rotated edge crosses the picture.
            quad.transform.position = new Vector3(3.2f, 2f, 6f);

            // The component is present in both frames, so the comparison covers the type of
            // smoothing and nothing else.
            aa.antiAliasingType.value = AntiAliasingType.None;
            var hard = kit.Frame();
            aa.antiAliasingType.value = type;
            aa.antiAliasingQuality.value = AntiAliasingQuality.High;
            var smooth = kit.Frame();
            PipelineKit.SaveArtefact(Flip(smooth), "post-" + type.ToString().ToLowerInvariant());

            // Without smoothing an unlit white edge on black has only full and empty pixels; smoothed, its stair steps
            // take shares between (40 to 215 leaves out the rounding of nearly full or empty pixels).
            Assert.Equal(0, Between(hard, 40, 215));
            // Counted over the whole picture. The bound of 20 asks for a smoothed run along the
            // edge, not for a few stray pixels.
            var partial = Between(smooth, 40, 215);
            Assert.True(partial >= 20, $"{partial} edge pixels between 40 and 215");
        });
    }

    /// <summary>
    /// Goes further than counting grey pixels: it works out from geometry how much of each pixel
    /// the quad covers and measures how far the picture is from that, before and after smoothing.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void Smaa_brings_the_pixels_along_an_edge_near_their_covered_share(float degrees)
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.AntiAliasing);
            var aa = profile.Add<AntiAliasing>(true);
            var quad = Quad(kit, "Edge", new Vector3(0f, 2f, 6f), new Vector3(6f, 6f, 0.1f), Unlit(kit, Color.white));
            var angle = degrees * MathF.PI / 180f;
            quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            // The quad's left edge runs through the picture's centre: steep at 30°, shallow at 60° and 80°.
            var inward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            // The left edge lies 3 from the quad's centre, half its width. Moving the centre by 3
            // along the inward direction therefore brings that edge to x = 0, y = 2, straight
            // ahead of the camera.
            quad.transform.position = new Vector3(0f, 2f, 6f) + inward * 3f;
            // Direction of the edge, at right angles to inward. The end points a and b lie 2.5 to
            // either side of the middle, although the edge reaches 3, so the quad's corners stay
            // out of the measurement.
            var along = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
            var a = kit.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 5.95f) - along * 2.5f);
            var b = kit.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 5.95f) + along * 2.5f);
            // A point one unit within the white quad; it only serves to tell which side of the
            // projected edge is white.
            var inside = kit.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 5.95f) + inward);

            aa.antiAliasingType.value = AntiAliasingType.None;
            var hard = kit.Frame();
            aa.antiAliasingType.value = AntiAliasingType.SMAA;
            aa.antiAliasingQuality.value = AntiAliasingQuality.High;
            var smooth = kit.Frame();
            PipelineKit.SaveArtefact(Flip(smooth), $"post-smaa-{degrees:0}");

            // The share of each pixel the white side of the projected edge covers, from 8 × 8 samples, against what was
            // drawn, over the partly covered pixels within 1.5 px of the edge and 4 px from its ends and the border;
            // and the pixels 2.5 to 8 px from it, which keep what was drawn.
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            // Unit normal of the edge on screen, so that Side returns a signed distance in pixels.
            // Its sign depends on the order of a and b.
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            float Side(float x, float y) => Vector2.Dot(new Vector2(x - a.X, y - a.Y), n);
            // Multiplied with Side, this makes the distance positive on the white side at every
            // tested angle.
            var sign = MathF.Sign(Side(inside.X, inside.Y));
            double hardError = 0, smoothError = 0;
            int count = 0, away = 0;
            for (var y = 4; y < H - 4; y++)
            {
                for (var x = 4; x < W - 4; x++)
                {
                    // Position along the edge as a fraction, 0 at a and 1 at b, taken at the
                    // pixel's centre. Multiplied by the length of d it gives pixels, which the
                    // next line compares with the margin of 4 px.
                    var t = Vector2.Dot(new Vector2(x + 0.5f - a.X, y + 0.5f - a.Y), d) / d.LengthSquared();
                    if (t * d.Length() < 4f || (1f - t) * d.Length() < 4f)
                        continue;
                    // Distances from 1.5 to 2.5 px go into neither measurement, which leaves a
                    // band between the pixels that may blend and those that must not.
                    var distance = MathF.Abs(Side(x + 0.5f, y + 0.5f));
                    // Off the edge the picture has no edges: nothing there is blended.
                    if (distance > 2.5f && distance < 8f && ClientPipelineKit.Pixel(hard, x, y) != ClientPipelineKit.Pixel(smooth, x, y))
                        away++;
                    // An edge that crosses a pixel passes within 0.71 px of its centre, half the
                    // diagonal, so this skips no partly covered pixel and only saves sampling.
                    if (distance > 1.5f)
                        continue;
                    // Samples sit at the centres of an 8 x 8 grid in the pixel, from 1/16 to 15/16
                    // in both directions.
                    var covered = 0;
                    for (var sy = 0; sy < 8; sy++)
                        for (var sx = 0; sx < 8; sx++)
                            covered += sign * Side(x + (sx + 0.5f) / 8f, y + (sy + 0.5f) / 8f) > 0f ? 1 : 0;
                    var share = covered / 64.0;
                    // Drops shares up to 3 / 64 = 0.047 and from 61 / 64 = 0.953. Such pixels are
                    // nearly right without smoothing and would dilute both averages.
                    if (share is < 0.05 or > 0.95)
                        continue;
                    // Red stands for the brightness of white on black. For a share of 40 / 64 =
                    // 0.625, a full pixel adds an error of 0.375 and an empty one 0.625.
                    hardError += Math.Abs(ClientPipelineKit.Pixel(hard, x, y).R / 255.0 - share);
                    smoothError += Math.Abs(ClientPipelineKit.Pixel(smooth, x, y).R / 255.0 - share);
                    count++;
                }
            }
            // Were no pixel counted, the floating-point division would give NaN without throwing,
            // and the check of the count below would report it.
            hardError /= count;
            smoothError /= count;
            // Full or empty, the partly covered pixels miss their share by a quarter on average. Rebuilt from the runs'
            // ends the blend misses it by less than half that: when this was written 0.036 of 0.278 at 80° (long runs),
            // 0.091 of 0.249 at 30° and 60°, whose runs of one or two pixels take at most a quarter from across the edge.
            Assert.True(count > 100, $"{count} pixels along the edge");
            Assert.Equal(0, away);
            // Confirms that the reference frame really is unsmoothed; a reference already close to
            // the shares would make the comparison by half meaningless.
            Assert.True(hardError > 0.2, $"hard edge: {hardError:0.000} off the covered share");
            Assert.True(smoothError < hardError / 2, $"smoothed: {smoothError:0.000} off the covered share, hard {hardError:0.000}");
        });
    }

    [Fact]
    public void Taa_keeps_a_still_picture_from_its_first_frame()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var profile = Setup(kit, Flag.AntiAliasing);
            var aa = profile.Add<AntiAliasing>(true);
            // A checkerboard has many sharp edges, so a picture shifted or blurred by a fraction
            // of a pixel shows up as a large difference.
            var checker = Checker(kit, 8);
            Quad(kit, "Board", new Vector3(0f, 2f, 6f), new Vector3(3f, 3f, 0.1f), Textured(kit, checker));

            aa.antiAliasingType.value = AntiAliasingType.None;
            var still = kit.Frame();
            aa.antiAliasingType.value = AntiAliasingType.TAA;
            // Compares three frames in a row with the same unfiltered picture, so both a wrong
            // first frame, which has no earlier one to build on, and a drift that grows from frame
            // to frame are caught.
            for (var frame = 0; frame < 3; frame++)
            {
                var taa = kit.Frame();
                // The largest difference of a single channel over the whole picture; an average
                // would hide a few wrong pixels. Alpha is left out.
                var worst = 0;
                for (var i = 0; i < still.Length; i += 4)
                    for (var c = 0; c < 3; c++)
                        worst = Math.Max(worst, Math.Abs(still[i + c] - taa[i + c]));
                // Within 2: the history is seeded from the picture itself and clamped to its neighbourhood.
                Assert.True(worst <= 2, $"frame {frame + 1} of TAA moved a pixel by {worst}");
            }
        });
    }

    /// <summary>
    /// Counts pixels whose red value lies from low to high, both included. Red is enough because
    /// the callers draw white on black, and the step of 4 goes from pixel to pixel in RGBA bytes.
    /// </summary>
    private static int Between(byte[] pixels, int low, int high)
    {
        var count = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i] >= low && pixels[i] <= high)
                count++;
        }
        return count;
    }

    private static Material Textured(ClientPipelineKit kit, Texture2D texture)
    {
        var m = Unlit(kit, Color.white);
        m.mainTexture = texture;
        return m;
    }

    private static Texture2D Checker(ClientPipelineKit kit, int cells)
    {
        // One texel per cell. Point filtering keeps the borders between cells hard, so softness in
        // the picture comes from the effect under test.
        var t = kit.Add(new Texture2D(cells, cells) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp });
        for (var y = 0; y < cells; y++)
            for (var x = 0; x < cells; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        // SetPixel changes the texture's copy in memory; Apply uploads it for drawing.
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// Square of pixels around a projected world point, from half the size below it up to but not
    /// including half the size above. It is not clipped, so the point must lie far enough from the
    /// border.
    /// </summary>
    private static (int X0, int Y0, int Size) Area(ClientPipelineKit kit, Vector3 centre, int size)
    {
        var p = kit.Camera.WorldToScreenPoint(centre);
        return ((int)p.X - size / 2, (int)p.Y - size / 2, size);
    }

    // Brightest minus darkest luma in a square.
    private static int Contrast(byte[] pixels, (int X0, int Y0, int Size) area)
    {
        // Start values reversed, so the first pixel replaces both. A square of one brightness
        // gives 0, one holding black and white gives 255.
        int min = 255, max = 0;
        for (var y = area.Y0; y < area.Y0 + area.Size; y++)
            for (var x = area.X0; x < area.X0 + area.Size; x++)
            {
                var l = Luma(ClientPipelineKit.Pixel(pixels, x, y));
                min = Math.Min(min, l);
                max = Math.Max(max, l);
            }
        return max - min;
    }

    /// <summary>
    /// Column of the brightest pixel in a row. On a tie the leftmost wins, because only a greater
    /// value replaces it, so a line two equal pixels wide reports its left one. A black row returns
    /// column 0, which would widen the range the distortion test checks.
    /// </summary>
    private static int Brightest(byte[] pixels, int row)
    {
        int best = 0, column = 0;
        for (var x = 0; x < W; x++)
        {
            var l = Luma(ClientPipelineKit.Pixel(pixels, x, row));
            if (l > best)
            {
                best = l;
                column = x;
            }
        }
        return column;
    }

    // The window read is top row first; the artefact writer wants rows bottom first.
    internal static byte[] Flip(byte[] topFirst)
    {
        var rows = new byte[topFirst.Length];
        // A row takes 320 * 4 = 1280 bytes, and row 0 goes to row 179. Applied twice, the method
        // gives back its input. The input must hold a full W x H picture.
        for (var y = 0; y < H; y++)
            Array.Copy(topFirst, y * W * 4, rows, (H - 1 - y) * W * 4, W * 4);
        return rows;
    }
}
