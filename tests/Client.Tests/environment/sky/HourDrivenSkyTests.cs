/*
 * Feeds chosen hours to the lightmap ramp and to the extended day-night profile and checks the
 * values that come out. The ramp test drives one item directly. The profile test starts a headless
 * host, wires a light, a moon object and two materials to the component, and steps a frame before
 * reading angles, intensities and shader values back.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Sky;

/// <summary>The hour-driven controllers and the lightmap ramp record.</summary>
[Collection("Engine")]
public sealed class HourDrivenSkyTests
{
    [Fact]
    public void The_lightmap_ramps_up_in_the_evening_holds_through_midnight_and_ramps_down_in_the_morning()
    {
        // One item serves all nine hours, in an order that crosses midnight, so a value left over
        // from one hour would show in the next.
        var item = new QZDayAndNightItem();
        var seen = new List<(float Hour, float Intensity)>();
        foreach (var hour in new[] { 17f, 19f, 20f, 23f, 0f, 3f, 5f, 6f, 12f })
        {
            item.UpdateLightMapIntensity1(hour);
            seen.Add((hour, item.lightMapIntensity));
        }
        Assert.Equal([(17f, 0f), (19f, 0.5f), (20f, 1f), (23f, 1f), (0f, 1f), (3f, 1f), (5f, 0.5f), (6f, 0f), (12f, 0f)], seen);
        // Hour 12 was fed last, so the shader global must hold its 0.
        Assert.Equal(0f, Shader.GetGlobalFloat("_LightMapIntensity"));
        Assert.Equal(4f, item.endLMHours);
    }

    [Fact]
    public void The_extended_profile_turns_its_light_and_moon_and_colours_its_materials()
    {
        // Declared first with using, so the host is disposed after the objects below are
        // destroyed.
        using var h = new Engine.Hosting.HeadlessHost();
        var profile = ScriptableObject.CreateInstance<QZDayNightTimeExProfile>();
        profile.hours = 12f;
        profile.OnValidate();
        // 12 of 24 hours is 0.5.
        Assert.Equal(0.5f, profile.m_TimeFloat);
        var light = new GameObject("Sun").AddComponent<Light>();
        var moon = new GameObject("Moon");
        var shader = Render.Post.PostFrame.Shader("Hour", 1);
        var cloud = new Material(shader);
        var skyBox = new Material(shader);
        var host = new GameObject("Sky").AddComponent<QZDayAndNightTimeEx>();
        (host.sunLight, host.moonObj, host.cloudMaterial, host.atmoSphericSkyBoxMat, host.qZDayNightTimeExProfile) = (light, moon, cloud, skyBox, profile);
        h.Step();
        // Six hours past the start at 30° an hour, halved.
        Assert.Equal(90f, profile.lightDegree.X);
        // The moon: 12 − 18 − 12 hours → −270°.
        Assert.Equal(-270f, profile.moonDegree.X);
        Assert.Equal(0.5f, cloud.GetFloat("_uAttenuation"), 1e-5f);
        Assert.Equal(0.5f, light.intensity, 1e-5f);
        Assert.Equal(0.15f, cloud.GetFloat("_uLightning"), 1e-5f);
        Assert.Equal(0.5f, skyBox.GetFloat("_atmoSphericIntensity"), 1e-5f);
        var moonDir = Shader.GetGlobalVector("_uMoonDir");
        Assert.Equal(1f, new Vector3(moonDir.X, moonDir.Y, moonDir.Z).Length(), 1e-5f);
        Engine.Object.DestroyImmediate(host.gameObject);
        Engine.Object.DestroyImmediate(light.gameObject);
        Engine.Object.DestroyImmediate(moon);
    }
}
