/*
 * Checks which dome owns the pipeline's override-skybox slot and what it draws on the null device.
 * Procedural and Background build domes from SkyKit parts. Activating a complete dome puts it in
 * the slot, stepping a frame records its draws, and disabling it empties the slot. The atmosphere
 * tests also follow fog and texture through a change and its recovery.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

namespace Client.Tests.Sky;

/// <summary>The sky slot's domes, the gradient sky, the cloud layer, the stars and the moon on the null device.</summary>
[Collection("Engine")]
public sealed class SkyRenderingTests : IDisposable
{
    private readonly SkyKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Returns an active dome that has already taken the slot, so the order of calls to this helper
    /// decides who holds it.
    /// </summary>
    private QZPruSkyBox Procedural(string name)
    {
        var go = kit.Frame.Object(name);
        go.SetActive(false);
        var sky = go.AddComponent<QZPruSkyBox>();
        sky.SkyDome = kit.Dome(name + " Dome");
        sky._newMaterial = kit.Frame.Add(new Material(kit.Shader("Procedural")));
        go.SetActive(true);
        return sky;
    }

    [Fact]
    public void The_slot_keeps_the_last_writer_and_any_disable_clears_it()
    {
        var first = Procedural("First");
        var second = Procedural("Second");
        Assert.Same(second, Features.Instance.GetOverrideSkybox());

        kit.Frame.Step();
        // Only the holder of the slot is drawn; the first dome stays enabled but records nothing.
        Assert.Single(kit.DrawsOf(second._newMaterial));
        Assert.Empty(kit.DrawsOf(first._newMaterial));

        // The first dome no longer holds the slot, yet disabling it empties the slot all the same.
        // The second dome is still enabled and is not put back.
        first.enabled = false;
        Assert.Null(Features.Instance.GetOverrideSkybox());
    }

    [Fact]
    public void The_procedural_dome_draws_nothing_without_its_mesh()
    {
        var sky = Procedural("Bare");
        // The mesh filter goes after activation, so the dome keeps the slot and just has nothing
        // to draw.
        Engine.Object.DestroyImmediate(sky.SkyDome!.GetComponent<MeshFilter>());
        kit.Frame.Step();
        Assert.Same(sky, Features.Instance.GetOverrideSkybox());
        Assert.Empty(kit.DrawsOf(sky._newMaterial));
    }

    [Fact]
    public void The_dome_mesh_gets_bounds_no_camera_culls()
    {
        var sky = Procedural("Big");
        kit.Frame.Step();
        var bounds = sky.SkyDome!.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        Assert.Equal(Vector3.Zero, bounds.center);
        // The size is the full extent: 2e9 reaches 1e9 from the centre on each axis, so the dome
        // stays in view wherever the camera is.
        Assert.Equal(new Vector3(2e9f), bounds.size);
    }

    /// <summary>
    /// Returns the dome still inactive, unlike Procedural, so a test can set more fields first. The
    /// caller must activate it.
    /// </summary>
    private BackgroundDome Background(bool withMesh = true, bool withTexture = true)
    {
        var go = kit.Frame.Object("Background");
        go.SetActive(false);
        var dome = go.AddComponent<BackgroundDome>();
        dome.SkyDome = withMesh ? kit.Dome() : null;
        dome.Shader = kit.Shader("Background");
        dome.texture = withTexture ? kit.Texture("day") : null;
        dome.preTexture = kit.Texture("storm");
        return dome;
    }

    /// <summary>
    /// Each row removes one of the two parts. Either gap keeps the dome out of the slot, and no
    /// material is built, even after a frame.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_background_dome_missing_its_mesh_or_texture_stays_out_of_the_slot(bool withMesh, bool withTexture)
    {
        var dome = Background(withMesh, withTexture);
        dome.gameObject.SetActive(true);
        Assert.Null(Features.Instance.GetOverrideSkybox());
        kit.Frame.Step();
        Assert.Null(dome.BuiltMaterial);
    }

    [Fact]
    public void The_background_dome_draws_its_texture_with_the_height_fog_switch_and_destroys_its_material_on_disable()
    {
        var dome = Background();
        dome.MainTexST = new Vector4(2f, 1f, 0.5f, 0f);
        dome.enableHeightFog = true;
        dome.gameObject.SetActive(true);
        Assert.Same(dome, Features.Instance.GetOverrideSkybox());
        // The material exists straight after activation, before a frame has run.
        var material = dome.BuiltMaterial!;
        Assert.Same(dome.texture, material.mainTexture);
        Assert.Equal(new Vector4(2f, 1f, 0.5f, 0f), material.GetVector("_MainTex_ST"));

        kit.Frame.Step();
        var draw = Assert.Single(kit.DrawsOf(material));
        // The keyword is checked on the recorded draw, so the switch must have reached the device
        // and not just the component.
        Assert.Contains(BackgroundDome.ENABLE_HEIGHT_FOG, draw.Keywords);

        dome.enabled = false;
        // Only a destroyed material compares equal to null here, since the local still refers to
        // it.
        Assert.True(material == null);
        Assert.Null(Features.Instance.GetOverrideSkybox());
    }

    [Fact]
    public void A_background_dome_with_an_engine_sky_material_installs_it_and_clears_it_on_disable()
    {
        // Mesh and texture are both missing, which would keep the dome out of the slot; the engine
        // sky material alone is enough to claim it.
        var dome = Background(withMesh: false, withTexture: false);
        dome.skyboxMaterial = kit.Frame.Add(new Material(kit.Shader("EngineSky")));
        dome.gameObject.SetActive(true);
        Assert.Same(dome, Features.Instance.GetOverrideSkybox());
        kit.Frame.Step();
        Assert.Same(dome.skyboxMaterial, RenderSettings.skybox);
        Assert.NotEmpty(kit.DrawsOf(dome.skyboxMaterial));

        dome.enabled = false;
        Assert.Null(RenderSettings.skybox);
    }

    [Fact]
    public void Changing_the_atmosphere_applies_fog_and_the_other_texture_and_recovering_puts_both_back()
    {
        RenderSettings.fogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 200f;
        var dome = Background();
        dome.gameObject.SetActive(true);
        var day = dome.texture;

        // The last argument asks for the other texture as well as the fog.
        dome.ChangeSceneAtmosphere(new Color(0.5f, 0.5f, 0.6f, 1f), 5f, 60f, true);
        Assert.Equal((new Color(0.5f, 0.5f, 0.6f, 1f), 5f, 60f), (RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Assert.Same(dome.preTexture, dome.BuiltMaterial!.mainTexture);
        // The fog colour in force before the change is kept for the recovery.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), dome.oldFogColor);
        kit.Frame.Step();
        Assert.Same(dome.preTexture, kit.DrawsOf(dome.BuiltMaterial).Single().Material.mainTexture);

        // A second change comes before the recovery. Recovering must still give 10 and 200 from
        // before the first change, not 5 and 60, so the saved values may not be overwritten while
        // a change is active.
        dome.ChangeSceneAtmosphere(Color.black, 1f, 2f, false);
        dome.RecoverSceneAtmosphere();
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 1f), 10f, 200f), (RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Assert.Same(day, dome.BuiltMaterial.mainTexture);
    }

    [Fact]
    public void Without_an_other_texture_the_atmosphere_is_left_alone()
    {
        var dome = Background();
        // Without the other texture the call changes nothing, although the flag is true. Fog end
        // stays at 300, the value from SkyKit's reset.
        dome.preTexture = null;
        dome.gameObject.SetActive(true);
        dome.ChangeSceneAtmosphere(Color.black, 1f, 2f, true);
        Assert.Equal(300f, RenderSettings.fogEndDistance);
        Assert.Same(dome.texture, dome.BuiltMaterial!.mainTexture);
    }
}
