/*
 * Checks the sky content on a real graphics device in two ways, both run through the fixture's
 * Invoke. The theory loads one shader per data row and asks the device for a linked program for
 * each pass and keyword set, collecting logged errors as it goes. The fact boots a runtime on the
 * same device, lets a component build its density table from the compute shader, then reads two
 * texels back and compares them.
 */
using Engine;
using Engine.Sdl;
using TestSupport;

namespace Integration.Tests.Pipeline;

/// <summary>Every variant of the sample sky's shaders compiles and links, and its kernels run, on the real device.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyShaderCompileTests
{
    private const string Folder = "bundles/world/sky";

    private readonly WindowFixture fixture;

    public SkyShaderCompileTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// After the file name, each string is one variant with its keywords separated by spaces. An
    /// empty string is still a variant: it compiles the shader with no keywords, whereas leaving it
    /// out would drop that case.
    /// </summary>
    [Theory]
    [InlineData("sky_gradient.shader", "SUN_OFF MOON_OFF SPACE_OFF", "SUN_ON MOON_ON SPACE_ON BLEND_ON", "SUN_ON MOON_OFF SPACE_OFF BLEND_ON")]
    [InlineData("sky_dome.shader", "")]
    [InlineData("background_dome.shader", "", "ENABLE_HEIGHT_FOG")]
    [InlineData("cloud_layer.shader", "", "LIGHT_COLOR")]
    [InlineData("stars.shader", "")]
    [InlineData("moon_phase.shader", "")]
    [InlineData("sun_disc.shader", "")]
    [InlineData("clouds_raymarch.shader", "")]
    [InlineData("clouds_display.shader", "")]
    public void Every_variant_compiles(string file, params string[] variants) => fixture.Invoke(() =>
    {
        var device = (GlGraphicsDevice)fixture.Device;
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception)
                errors.Add(message);
        }
        // Subscribed before the load, so errors logged while the shader is being read count as
        // well.
        Application.logMessageReceived += OnLog;
        var shader = PipelineShaders.Load(file, Folder);
        try
        {
            for (var p = 0; p < shader.passCount; p++)
                foreach (var variant in variants)
                {
                    var keywords = variant.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // A zero handle means no program; the message carries the errors logged so
                    // far, which may include those of earlier variants.
                    Assert.True(device.GetProgramHandle(shader, p, keywords) != 0, $"{file} pass {p} [{variant}]: {string.Join('\n', errors)}");
                }
            // Catches errors that were logged even though every handle came back non-zero.
            Assert.Empty(errors);
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
            Engine.Object.DestroyImmediate(shader);
        }
    });

    [Fact]
    public void The_density_look_up_holds_more_air_towards_the_horizon_than_towards_the_zenith() => fixture.Invoke(() =>
    {
        using var runtime = new Engine.Hosting.EngineRuntime(new Engine.Hosting.EngineOptions(), fixture.Device);
        runtime.BootFromJson(Engine.Hosting.HeadlessHost.EmptySceneJson);
        var root = SampleContent.Folder();
        var compute = ComputeShader.FromSource(File.ReadAllText(Path.Combine(root, Folder, "atmosphere.compute")), "atmosphere.compute");
        var profile = ScriptableObject.CreateInstance<QZAtmoSphericProfile>();
        var go = new GameObject("Atmosphere");
        // Kept inactive until the fields below are set, so that activation starts the component
        // with its shader, profile and table size in place.
        go.SetActive(false);
        var cs = go.AddComponent<QZAtmoSphericCS>();
        (cs.lutUpdateMode, cs.computerShader, cs.qZAtmoSphericProfile, cs.integrateCPDensityLUTSize) =
            (LUTUpdateMode.PrecomputeOnStart, compute, profile, new Vector2Int(64, 64));
        go.SetActive(true);
        try
        {
            var lut = cs.LookUp!;
            var tex = new Texture2D(64, 64, TextureFormat.RGFloat, false);
            RenderTexture.active = lut;
            tex.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            RenderTexture.active = null;
            // At the ground (row 0): a ray along the horizon (u ≈ 0.5) passes far more air than one straight up (u = 1).
            var horizon = tex.GetPixel(32, 0).r;
            // Column 63's centre is at u = 63.5 / 64 ≈ 0.992, the nearest texel to straight up.
            // The expected depth is about 7,994 × (1 − e^(−12,000 / 7,994)) ≈ 6,200 m, near the
            // lower bound.
            var zenith = tex.GetPixel(63, 0).r;
            // Straight up the Rayleigh depth is about its scale height (7,994 m) less what lies above 12 km.
            Assert.InRange(zenith, 6000f, 8000f);
            Assert.True(horizon > 5f * zenith, $"horizon {horizon}, zenith {zenith}");
            Engine.Object.DestroyImmediate(tex);
        }
        finally
        {
            Engine.Object.DestroyImmediate(go);
            Engine.Object.DestroyImmediate(profile);
            Engine.Object.DestroyImmediate(compute);
        }
    });
}
