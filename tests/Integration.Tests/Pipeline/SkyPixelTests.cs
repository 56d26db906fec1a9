using System.Numerics;
using Engine;
using TestSupport;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The sample's sky on the client pipeline in the 320 × 180 window, its shaders and textures read from the shipped
/// content: the day-night profile turning the sun at a pinned hour, the gradient sky blending to its night gradient by
/// the sun's height, and the cloud layer turning overhead. The clock is stepped at 1/60 s.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkyPixelTests
{
    private const string SkyFolder = "bundles/world/sky";

    private readonly WindowFixture fixture;

    public SkyPixelTests(WindowFixture fixture) => this.fixture = fixture;

    private sealed class Scene
    {
        public required QZDayNightCycleProfile Profile { get; init; }
        public required QZSunObject Sun { get; init; }
        public required global::Sky Sky { get; init; }
        public required Gradient Night { get; init; }

        /// <summary>Sets the hour (speed 0) and steps a frame; the sky blends to night as the sample's script does.</summary>
        public byte[] At(ClientPipelineKit kit, float hour)
        {
            Profile.Speed = 0f;
            Profile.TimeOfDay = hour * 3600f;
            Profile.accumulatedTime = 1f;
            Profile.UpdateFromProfile(true);
            Blend();
            kit.Frame();
            return kit.Frame();
        }

        public void Blend()
        {
            if (!Sky.isBlending)
                Sky.StartBlending(Night);
            var up = -Sun.transform.forward.Y;
            Sky.UpdateBlending(Math.Clamp((0.15f - up) / 0.27f, 0f, 1f));
        }
    }

    private static Gradient Ramp(Color horizon, Color zenith)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(horizon, 0f), new GradientColorKey(zenith, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    private static Texture2D Png(ClientPipelineKit kit, string file)
    {
        var texture = kit.Add(new Texture2D(2, 2) { name = file, wrapMode = TextureWrapMode.Repeat });
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(SampleContent.Folder(), SkyFolder, file))));
        return texture;
    }

    private static Scene Build(ClientPipelineKit kit)
    {
        kit.Camera.clearFlags = CameraClearFlags.Skybox;
        kit.Camera.farClipPlane = 1000f;
        var profile = kit.Add(ScriptableObject.CreateInstance<QZDayNightCycleProfile>());
        var sunObject = kit.Add(new GameObject("Sun"));
        sunObject.SetActive(false);
        var light = sunObject.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.shadows = LightShadows.None;
        RenderSettings.sun = light;
        var sun = sunObject.AddComponent<QZSunObject>();
        (sun.Auto, sun.dayNightProfile) = (false, profile);
        VolumLightSys.Instance.Init(sun);
        sunObject.SetActive(true);

        var skyObject = kit.Add(new GameObject("Sky"));
        var sky = skyObject.AddComponent<global::Sky>();
        sky.SkyboxShader = kit.Add(PipelineShaders.Load("sky_gradient.shader", SkyFolder));
        // The sample's day and night gradients, horizon to zenith.
        sky.SetGradient(Ramp(new Color(0.78f, 0.86f, 0.95f, 1f), new Color(0.22f, 0.45f, 0.85f, 1f)));
        sky.SunColor = new Color(1f, 0.8f, 0.5f, 1f);
        var night = Ramp(new Color(0.06f, 0.07f, 0.12f, 1f), new Color(0.01f, 0.015f, 0.04f, 1f));

        kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f), kit.Lit(new Color(0.6f, 0.6f, 0.6f, 1f)));
        return new Scene { Profile = profile, Sun = sun, Sky = sky, Night = night };
    }

    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    [Fact]
    public void The_noon_sky_is_blue_and_the_midnight_sky_dark_over_a_ground_the_sun_no_longer_lights()
    {
        Run(kit =>
        {
            var scene = Build(kit);
            var noon = scene.At(kit, 12f);
            var top = ClientPipelineKit.Pixel(noon, ClientPipelineKit.W / 2, ClientPipelineKit.H - 2);
            var ground = kit.At(noon, new Vector3(0f, 0f, -2f));
            var midnight = scene.At(kit, 0f);
            var nightTop = ClientPipelineKit.Pixel(midnight, ClientPipelineKit.W / 2, ClientPipelineKit.H - 2);
            var nightGround = kit.At(midnight, new Vector3(0f, 0f, -2f));

            // The day gradient's blue there is about 0.8 of full and the night's under 0.1: far more than 60 levels apart.
            Assert.True(top.B - nightTop.B >= 60, $"the sky at the top is {top} at noon and {nightTop} at midnight");
            Assert.True(top.B > top.R + 40, $"the noon sky is not blue: {top}");
            // Noon sun at about 50° over the ground against ambient light only: well over 20 levels a channel.
            Assert.True(ground.G - nightGround.G >= 20, $"the ground is {ground} at noon and {nightGround} at midnight");
        });
    }

    [Fact]
    public void The_sky_is_brighter_beside_the_sun_than_opposite_it()
    {
        Run(kit =>
        {
            var scene = Build(kit);
            // An hour with the sun low enough to look at over the ground.
            scene.At(kit, 17.5f);
            var toSun = -scene.Sun.transform.forward;
            Assert.InRange(toSun.Y, 0.1f, 0.5f);
            var flat = Vector3.Normalize(new Vector3(toSun.X, 0f, toSun.Z));
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
            // 10° beside the sun, at its height, and the same height on the far side of the sky.
            var beside = Vector3.Transform(toSun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 18f));
            var opposite = new Vector3(-toSun.X, toSun.Y, -toSun.Z);
            kit.Camera.transform.position = new Vector3(0f, 2f, 0f);
            kit.Camera.transform.rotation = LookRotation(beside);
            var near = ClientPipelineKit.Pixel(scene.At(kit, 17.5f), ClientPipelineKit.W / 2, ClientPipelineKit.H / 2);
            kit.Camera.transform.rotation = LookRotation(opposite);
            var far = ClientPipelineKit.Pixel(scene.At(kit, 17.5f), ClientPipelineKit.W / 2, ClientPipelineKit.H / 2);
            Assert.True(side.Length() > 0.9f);
            // The glow adds the sun colour times (cos 10°)^12, about 0.83, there and next to nothing opposite.
            Assert.True(Brightness(near) - Brightness(far) >= 60, $"beside the sun {near}, opposite {far}");
        });
    }

    [Fact]
    public void The_cloud_layer_moves_between_frames_a_second_apart()
    {
        Run(kit =>
        {
            var scene = Build(kit);
            var dome = kit.Add(new GameObject("Cloud Dome"));
            dome.AddComponent<MeshFilter>().sharedMesh = QZProceduralMesh.hemisphereInv;
            dome.SetActive(false);
            var cloud = dome.AddComponent<Cloud>();
            cloud.SkyDome = dome;
            cloud.CloudShader = kit.Add(PipelineShaders.Load("cloud_layer.shader", SkyFolder));
            cloud.CloudTexture = Png(kit, "cloud.png");
            cloud.RotateSpeed = 3f;
            dome.SetActive(true);
            kit.Camera.transform.rotation = LookRotation(Vector3.Normalize(new Vector3(0f, 1f, 1f)));
            var before = scene.At(kit, 12f);
            for (var i = 0; i < 60; i++)
                kit.Frame();
            var after = kit.Frame();
            var changed = 0;
            for (var i = 0; i < before.Length; i += 4)
            {
                if (Math.Abs(before[i] - after[i]) + Math.Abs(before[i + 1] - after[i + 1]) + Math.Abs(before[i + 2] - after[i + 2]) > 6)
                    changed++;
            }
            // 3° of turn moves the clouds' edges across many pixels; filtering alone changes none between equal frames.
            Assert.True(changed > 500, $"{changed} pixels changed in a second");
        });
    }

    [Fact]
    public void The_ray_marched_clouds_build_up_over_the_sky_after_the_opaque_objects()
    {
        Run(kit =>
        {
            var scene = Build(kit);
            kit.Camera.transform.rotation = LookRotation(Vector3.Normalize(new Vector3(0f, 1f, 0.6f)));
            var clear = scene.At(kit, 12f);

            var go = kit.Add(new GameObject("Procedural Clouds"));
            go.SetActive(false);
            go.AddComponent<MeshFilter>();
            var display = kit.Add(new Material(kit.Add(PipelineShaders.Load("clouds_display.shader", SkyFolder))));
            go.AddComponent<MeshRenderer>().sharedMaterial = display;
            var obj = go.AddComponent<QZCloudObj>();
            obj.mat = kit.Add(new Material(kit.Add(PipelineShaders.Load("clouds_raymarch.shader", SkyFolder))));
            obj.mat.SetFloat("_uCoverage", 0.6f);
            obj.matRender = display;
            obj.presetResolutions = [128, 256, 256, 256];
            obj.performance = CloudPerformance.Low;
            var cs = go.AddComponent<QZCloudCS>();
            cs.cpuBaseNoise = Png(kit, "cloud_noise.png");
            cs.noiseCompute = kit.Add(ComputeShader.FromSource(File.ReadAllText(Path.Combine(SampleContent.Folder(), SkyFolder, "cloud_noise.compute")), "cloud_noise.compute"));
            go.SetActive(true);
            for (var i = 0; i < 30; i++)
                kit.Frame();
            var cloudy = kit.Frame();

            var changed = 0;
            for (var i = 0; i < clear.Length; i += 4)
            {
                if (Math.Abs(clear[i] - cloudy[i]) + Math.Abs(clear[i + 1] - cloudy[i + 1]) + Math.Abs(clear[i + 2] - cloudy[i + 2]) > 30)
                    changed++;
            }
            // The noise at 60 % cover clouds a good part of the view after 30 frames of a 20 % history blend; the clear
            // sky itself does not move.
            Assert.True(changed > 2000, $"{changed} pixels clouded over");
            Assert.NotNull(display.GetTexture("_MainTex"));
        });
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private void Run(Action<ClientPipelineKit> test) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        try
        {
            test(kit);
        }
        finally
        {
            VolumLightSys.Instance.Init(null);
        }
    });
}
