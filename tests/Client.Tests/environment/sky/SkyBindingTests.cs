/*
 * Runs Lua snippets against live sky objects and checks what comes back or what changed on the C#
 * side. Each test puts its objects into the script state under a name, which the snippet then uses
 * as a global. The host and the script state are made per test, while VolumLightSys and
 * RenderSettings outlive a test and are put back by hand.
 */
using Client.Tests.Binding;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;

namespace Client.Tests.Sky;

/// <summary>What scripts reach of the sky: the sun's time of day, its profile, the gradient sky's blends and the background dome.</summary>
[Collection("Engine")]
public sealed class SkyBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // The sun is dropped from the light system first, so the singleton does not carry this
        // test's object into the next one. The script state goes before the host whose objects it
        // refers to.
        VolumLightSys.Instance.Init(null);
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_set_the_hour_speed_and_date_and_drive_the_blend()
    {
        var profile = ScriptableObject.CreateInstance<QZDayNightCycleProfile>();
        var go = new GameObject("Sun");
        // The object stays inactive until its fields are set and the light system knows it, so its
        // activation already sees Auto off and the profile.
        go.SetActive(false);
        var sun = go.AddComponent<QZSunObject>();
        (sun.Auto, sun.dayNightProfile) = (false, profile);
        VolumLightSys.Instance.Init(sun);
        go.SetActive(true);
        var sky = new GameObject("Sky").AddComponent<global::Sky>();
        sky.SkyboxShader = Render.Post.PostFrame.Shader("Sky", 1);
        (s.State["sun"], s.State["sky"]) = (sun, sky);

        var results = s.Run("""
            local profile = sun.dayNightProfile
            profile.Speed = 0
            profile.Year, profile.Month, profile.Day = 2001, 6, 21
            sun.TimeOfDay = 18 * 3600
            profile:UpdateFromProfile(true)
            sky:StartBlending(Engine.Gradient.New())
            sky:UpdateBlending(0.75)
            return sun.TimeOfDay, profile.Month, sky.isBlending
            """);
        // 18 · 3600 = 64800 seconds. Script numbers come back as doubles, the month included.
        Assert.Equal(new object?[] { 64800.0, 6.0, true }, results);
        // 18:00 on the 21st becomes midnight UTC on the 22nd, six hours later, so the date must
        // roll over too.
        Assert.Equal(new DateTime(2001, 6, 22, 0, 0, 0, DateTimeKind.Utc), profile.SunData.DateTime);
        Assert.Equal(0.75f, sky.BlendFactor);
        Engine.Object.DestroyImmediate(go);
        Engine.Object.DestroyImmediate(sky.gameObject);
        Engine.Object.DestroyImmediate(profile);
    }

    [Fact]
    public void The_sky_script_finds_its_components_by_type()
    {
        var results = s.Run("""
            return typeof(QZSunObject) ~= nil, typeof(Sky) ~= nil, typeof(Engine.Light) ~= nil,
                Tev.Rendering.SRP.VolumLightSys.Instance ~= nil, Engine.GradientColorKey.New(Engine.Color.New(1, 0, 0, 1), 0.5).time
            """);
        // 0.5 is exact in single and double precision, so the key's time can be compared without a
        // tolerance.
        Assert.Equal(new object?[] { true, true, true, true, 0.5 }, results);
    }

    [Fact]
    public void Scripts_change_and_recover_the_scene_atmosphere()
    {
        RenderSettings.ResetForTests();
        var dome = new GameObject("Background").AddComponent<BackgroundDome>();
        // The dome changes the atmosphere only if it has this other texture.
        dome.preTexture = new Texture2D(2, 2);
        s.State["dome"] = dome;
        s.Run("""
            dome:ChangeSceneAtmosphere(Engine.Color(0.2, 0.3, 0.4, 1), 5, 50, true)
            """);
        Assert.Equal(50f, RenderSettings.fogEndDistance);
        s.Run("dome:RecoverSceneAtmosphere()");
        // 300 is the fog end that the reset at the start left behind.
        Assert.Equal(300f, RenderSettings.fogEndDistance);
        Engine.Object.DestroyImmediate(dome.preTexture);
        Engine.Object.DestroyImmediate(dome.gameObject);
        RenderSettings.ResetForTests();
    }
}
