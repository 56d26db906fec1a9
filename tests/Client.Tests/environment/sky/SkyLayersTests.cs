/*
 * Puts a cloud layer, a star dome and a moon on a null-device pipeline from SkyKit and checks
 * materials, recorded draws and transforms after stepping frames. The kit is made anew for each
 * test and disposed with it. Clouds and moon are wired while their object is inactive, because
 * their components read the fields once the object is activated.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Sky;

/// <summary>The cloud layer, the star dome and the moon.</summary>
[Collection("Engine")]
public sealed class SkyLayersTests : IDisposable
{
    private readonly SkyKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Returns an active cloud layer. The dome, shader and texture are set before SetActive(true),
    /// so activation sees them complete, or sees the null texture when that is the case under test.
    /// </summary>
    private Cloud MakeCloud(bool withTexture = true)
    {
        var go = kit.Frame.Object("Clouds");
        go.SetActive(false);
        var cloud = go.AddComponent<Cloud>();
        cloud.SkyDome = kit.Dome();
        cloud.CloudShader = kit.Shader("Cloud");
        cloud.CloudTexture = withTexture ? kit.Texture("cloud") : null;
        go.SetActive(true);
        return cloud;
    }

    [Fact]
    public void The_cloud_layer_is_drawn_every_frame_at_the_origin_with_its_values()
    {
        var cloud = MakeCloud();
        cloud.CloudTextureTiling = 3;
        cloud.EnableLightColor = true;
        var sun = kit.Frame.Object("Sun");
        // A 90° turn about x points the forward axis down, (0, −1, 0). The material takes the
        // opposite vector, hence the y of 1 below.
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        cloud.LightTransform = sun.transform;
        kit.Frame.Step(2);

        var m = cloud.BuiltMaterial!;
        Assert.Same(cloud.CloudTexture, m.mainTexture);
        Assert.Equal(3, m.GetInteger("_TexTiling"));
        Assert.Equal(1.5f, m.GetFloat("_AlphaSaturation"));
        Assert.True(m.IsKeywordEnabled("LIGHT_COLOR"));
        // The sun shines down: the light comes from above.
        Assert.Equal(1f, m.GetVector("_LightDir").Y, 1e-5f);
        var draws = kit.DrawsOf(m).ToList();
        // Two steps give two draws, one per frame.
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Equal(Matrix4x4.Identity, d.ObjectToWorld));

        // The switch is read again in the next frame, so it can be changed on a live layer.
        cloud.EnableLightColor = false;
        kit.Frame.Step();
        Assert.False(m.IsKeywordEnabled("LIGHT_COLOR"));

        cloud.enabled = false;
        // The local still holds the reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null. Assert.Null would look at the
        // reference and fail.
        Assert.True(m == null);
    }

    [Fact]
    public void A_cloud_layer_without_a_texture_draws_nothing()
    {
        var cloud = MakeCloud(withTexture: false);
        kit.Frame.Step();
        Assert.Null(cloud.BuiltMaterial);
        // No material exists to filter by, so the draws are searched by shader name.
        Assert.DoesNotContain(kit.Frame.Device.Draws, d => d.Material.shader?.name == "Test/Post/Cloud");
    }

    [Fact]
    public void Stars_take_the_inward_hemisphere_and_follow_the_main_camera()
    {
        var go = kit.Frame.Object("Stars");
        // The mesh filter has to be there first: QZStars fills it when added, before a frame has
        // run.
        go.AddComponent<MeshFilter>();
        go.AddComponent<QZStars>();
        Assert.Same(QZProceduralMesh.hemisphere, go.GetComponent<MeshFilter>()!.sharedMesh);
        kit.Camera.transform.position = new Vector3(3f, 4f, 5f);
        kit.Frame.Step();
        Assert.Equal(new Vector3(3f, 4f, 5f), go.transform.position);
    }

    /// <summary>
    /// At far 1000 the disc sits at z = 1000, on the far plane, and the distance is logged. At far
    /// 5000 it goes to the fixed z = −2000 without a log line.
    /// </summary>
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(5000f, false)]
    public void The_moon_is_placed_once_within_the_far_plane(float far, bool near)
    {
        using var log = new Toolbox.EngineLogRecorder();
        kit.Camera.farClipPlane = far;
        var go = kit.Frame.Object("Moon Light");
        go.SetActive(false);
        go.AddComponent<Light>().type = LightType.Directional;
        var moon = go.AddComponent<QZMoon>();
        var disc = kit.Frame.Object("Moon");
        disc.transform.SetParent(go.transform, false);
        disc.AddComponent<MeshRenderer>();
        moon.m_CreatedMoon = disc;
        moon.m_MoonPhaseMaterial = kit.Frame.Add(new Material(kit.Shader("Moon")));
        moon.MoonPhaseColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        go.SetActive(true);
        kit.Frame.Step();

        Assert.True(moon.bCreatedMoon);
        Assert.Same(disc.GetComponent<MeshRenderer>(), moon.MoonRenderer);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), moon.m_MoonPhaseMaterial.GetColor("_MoonColor"));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Euler(-180f, -10f, 0f), go.transform.localRotation)), 1e-5f);
        Assert.Equal(near ? new Vector3(0f, 0f, far) : new Vector3(0f, 0f, -2000f), disc.transform.localPosition);
        Assert.Equal(near ? 1 : 0, log.Lines.Count(l => l.Message == "far " + far));

        // Moving the disc by hand shows that placement happens once: a later frame leaves it where
        // it was put.
        disc.transform.localPosition = Vector3.Zero;
        kit.Frame.Step();
        Assert.Equal(Vector3.Zero, disc.transform.localPosition);
    }
}
