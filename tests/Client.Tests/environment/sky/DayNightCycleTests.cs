/*
 * Drives a day-night profile by hand and checks its clock, its date and the sun object it turns.
 * The constructor registers the sun with the VolumLightSys singleton, which the profile needs
 * before an update can do anything. Update steps the host clock by one frame and then passes
 * control to the profile, which gathers the time and moves the day once enough has built up. Other
 * tests call single profile methods directly. The sun starts inactive with Auto off, so time moves
 * just when a test asks for it.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;

namespace Client.Tests.Sky;

/// <summary>The day-night profile driven by the sun object on a stepped headless clock.</summary>
[Collection("Engine")]
public sealed class DayNightCycleTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly QZDayNightCycleProfile profile = ScriptableObject.CreateInstance<QZDayNightCycleProfile>();
    private readonly GameObject sunObject = new("Sun");
    private readonly QZSunObject sun;

    public DayNightCycleTests()
    {
        // Kept inactive so that a test can set the hour and speed first and choose when the sun
        // starts.
        sunObject.SetActive(false);
        sunObject.AddComponent<MeshFilter>();
        sunObject.AddComponent<Light>().type = LightType.Directional;
        sun = sunObject.AddComponent<QZSunObject>();
        sun.Auto = false;
        sun.dayNightProfile = profile;
        // The registration is global state, so Dispose has to clear it before the sun is
        // destroyed; otherwise later tests would find a dead sun.
        VolumLightSys.Instance.Init(sun);
    }

    public void Dispose()
    {
        VolumLightSys.Instance.Init(null);
        Engine.Object.DestroyImmediate(sunObject);
        Engine.Object.DestroyImmediate(profile);
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The host step comes first because it sets the frame time that the profile then adds to its
    /// accumulated time.
    /// </summary>
    private void Update(float delta)
    {
        host.Step(1, delta);
        profile.UpdateFromProfile(true);
    }

    [Fact]
    public void The_sun_takes_its_disc_and_light_at_creation_and_shines_along_the_computed_sunlight()
    {
        sun.Auto = true;
        sun.hour = 12f;
        // The first update would add the speed times the starting accumulated time (10 s) to the hour.
        profile.Speed = 0f;
        sunObject.SetActive(true);
        var mesh = sunObject.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("SunSphere", mesh.name);
        // The disc has 32 triangles with three indices each, 96 in all.
        Assert.Equal(32 * 3, mesh.triangles.Length);
        Assert.Same(sunObject.GetComponent<Light>(), sun.light);
        Assert.Equal(43200f, profile.TimeOfDay, 1f);
        // Hour 12 becomes 43200 s of local time. The sun position is computed in UTC, and 18:00
        // there shows a starting zone offset of minus six hours.
        Assert.Equal(new DateTime(2000, 9, 21, 18, 0, 0, DateTimeKind.Utc), profile.SunData.DateTime);
        var forward = sunObject.transform.forward;
        // A forward y of -0.7142 is sunlight falling from about 45.6 degrees above the horizon.
        Assert.Equal(-0.7142f, forward.Y, 1e-4f);
        Assert.Equal(profile.SunData.UnitVectorDown.X, forward.X, 1e-5f);
    }

    [Fact]
    public void Without_a_registered_sun_nothing_moves()
    {
        // With no sun registered, the update must log and return before it touches its state: the
        // 0.5 s frame leaves even the accumulated time at 0.
        VolumLightSys.Instance.Init(null);
        profile.accumulatedTime = 0f;
        Update(0.5f);
        Assert.True(log.Has(LogType.Log, "UpdateFromProfile fail"));
        Assert.Equal(0f, profile.accumulatedTime);
        Assert.Equal(43200f, profile.TimeOfDay);
        profile.UpdateSuns(null);
        Assert.True(log.Has(LogType.Log, "UpdateSuns erro"));
    }

    [Fact]
    public void An_update_comes_only_after_more_than_the_interval()
    {
        profile.UpdateInterval = 0.25f;
        profile.accumulatedTime = 0f;
        profile.Speed = 100f;
        // Exactly 0.25 s is not more than the interval, so the time is only stored. The second
        // frame brings it to 0.5 s, the day moves by 100 * 0.5 = 50 s, and the store is emptied.
        // Quarters are exact in binary, so exact comparison works.
        Update(0.25f);
        Assert.Equal(43200f, profile.TimeOfDay);
        Assert.Equal(0.25f, profile.accumulatedTime);
        Update(0.25f);
        Assert.Equal(43250f, profile.TimeOfDay);
        Assert.Equal(0f, profile.accumulatedTime);
    }

    /// <summary>
    /// With an accumulated time of 1 s the step equals the speed in use, starting from 43200. The
    /// night speed is 10 * 10 = 100 and shows up just in the third row, at 43300. A multiplier of
    /// 0.5 does not mix the two speeds: the fourth row still moves by the day speed of 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, 43210f)]
    [InlineData(0f, 0f, 10f, 43200f)]
    [InlineData(0f, 1f, 10f, 43300f)]
    [InlineData(10f, 0.5f, 10f, 43210f)]
    public void The_night_speed_serves_only_at_a_multiplier_of_exactly_one(float speed, float multiplier, float nightSpeedOver10, float time)
    {
        profile.Speed = speed;
        profile.NightSpeed = nightSpeedOver10 * 10f;
        profile.NightMultiplier = multiplier;
        profile.accumulatedTime = 1f;
        profile.UpdateTimeOfDay(true);
        Assert.Equal(time, profile.TimeOfDay);
    }

    /// <summary>
    /// Exactly 86400 already counts as the next day and becomes 0. A negative time borrows a day:
    /// -3600 + 86400 = 82800, with the date going back to 28 February, or to the 29th in the leap
    /// year 2000. In the last row 300000 loses 86400 once and ends at 213600, still more than a
    /// day.
    /// </summary>
    [Theory]
    [InlineData(2000, 12, 31, 86400f, 2001, 1, 1, 0f)]
    [InlineData(2001, 3, 1, -3600f, 2001, 2, 28, 82800f)]
    [InlineData(2000, 3, 1, -3600f, 2000, 2, 29, 82800f)]
    [InlineData(2000, 6, 1, 300000f, 2000, 6, 4, 213600f)]
    public void The_day_wraps_once_an_update_and_moves_the_date(int y, int m, int d, float time, int y2, int m2, int d2, float time2)
    {
        (profile.Year, profile.Month, profile.Day, profile.TimeOfDay) = (y, m, d, time);
        // Zero speed keeps the starting accumulated time from shifting the value under test.
        profile.Speed = 0f;
        profile.UpdateTimeOfDay(true);
        Assert.Equal((y2, m2, d2, time2), (profile.Year, profile.Month, profile.Day, profile.TimeOfDay));
        Assert.Equal(TimeSpan.FromSeconds(time2), profile.TimeOfDayTimespan);
    }

    [Fact]
    public void Without_date_adjustment_the_time_wraps_and_the_date_stays()
    {
        profile.AdjustDateWhenDayEnds = false;
        // -60 + 86400 gives 86340, while the date stays at 21 September.
        profile.TimeOfDay = -60f;
        profile.Speed = 0f;
        profile.UpdateTimeOfDay(true);
        Assert.Equal((2000, 9, 21, 86340f), (profile.Year, profile.Month, profile.Day, profile.TimeOfDay));
    }

    [Fact]
    public void The_longitude_time_zone_takes_whole_hours_towards_zero()
    {
        // This value is a marker and not an offset: the update replaces it with one worked out
        // from the longitude. The result of -25200 s is exactly minus seven hours.
        profile.TimeZoneOffsetSeconds = QZDayNightCycleProfile.TimeZoneFromLongitude;
        profile.UpdateTimeOfDay(false);
        Assert.Equal(-25200, profile.TimeZoneOffsetSeconds);
        // DateTime equality ignores the Kind, so this compares just the local clock reading of
        // 12:00.
        Assert.Equal(new DateTime(2000, 9, 21, 12, 0, 0), profile.prevDt);
    }

    [Fact]
    public void The_sun_sits_on_a_sphere_sized_by_the_far_plane()
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.farClipPlane = 500f;
        camera.transform.position = new Vector3(1f, 2f, 3f);
        sunObject.transform.forward = Vector3.UnitZ;
        profile.SetSkySphereScalesAndPositions(camera, new Vector3(0f, 1f, 0f));
        // With a far plane of 500 the scale comes to 180. The sun stands 144 behind the camera
        // against its own forward, so z is 3 - 144, and the offset is taken off the camera's y: 2
        // - 1 = 1.
        Assert.Equal(new Vector3(180f), sunObject.transform.localScale);
        var at = sunObject.transform.position;
        Assert.Equal(1f, at.X, 1e-4f);
        Assert.Equal(1f, at.Y, 1e-4f);
        Assert.Equal(3f - 144f, at.Z, 1e-3f);
        Engine.Object.DestroyImmediate(camera.gameObject);
    }

    [Fact]
    public void A_zero_sunlight_leaves_the_sun_turned_as_it_was()
    {
        // A zero vector has no direction to turn to, so the forward set here must survive the
        // call. The second call shows that a usable vector does turn the sun.
        sunObject.transform.forward = Vector3.UnitX;
        profile.SetCelestialObjectForward(sun, Vector3.Zero);
        Assert.Equal(1f, sunObject.transform.forward.X, 1e-6f);
        profile.SetCelestialObjectForward(sun, -Vector3.UnitY);
        Assert.Equal(-1f, sunObject.transform.forward.Y, 1e-6f);
    }

    [Fact]
    public void The_gradient_lookup_follows_the_sun_height()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(new Color(1f, 0.5f, 0f, 1f), 0f)], [new GradientAlphaKey(0.5f, 0f)]);
        // The colour is multiplied by the gradient's alpha: (1, 0.5, 0) * 0.5 gives (0.5, 0.25,
        // 0). A null gradient counts as plain white.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), QZCelestialObject.EvaluateGradient(g, 0.3f));
        Assert.Equal(Color.white, QZCelestialObject.EvaluateGradient(null, 0.3f));
        sunObject.transform.forward = -Vector3.UnitY;
        // Light falling straight down means the sun is overhead and gives 1; level light puts it
        // on the horizon and gives 0.5.
        Assert.Equal(1f, sun.GetGradientLookup(), 1e-6f);
        sunObject.transform.forward = Vector3.UnitX;
        Assert.Equal(0.5f, sun.GetGradientLookup(), 1e-6f);
    }

    /// <summary>
    /// Sets up sky, camera, stars and clouds beside the sun, so that the allocation check covers
    /// updates with all of them in the scene.
    /// </summary>
    [Fact]
    public void A_running_day_advances_at_its_speed_and_allocates_nothing_a_frame()
    {
        sunObject.SetActive(true);
        profile.Speed = 600f;
        profile.TimeOfDay = 7f * 3600f;
        profile.accumulatedTime = 0f;
        var sky = new GameObject("Sky").AddComponent<global::Sky>();
        sky.SkyboxShader = Render.Post.PostFrame.Shader("Sky", 1, "SUN_ON", "SUN_OFF");
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var stars = new GameObject("Stars");
        stars.AddComponent<MeshFilter>().sharedMesh = QZProceduralMesh.hemisphere;
        stars.AddComponent<QZStars>();
        // The object is switched off before Cloud is added, so that its dome, shader, texture and
        // light are set by the time it is enabled.
        stars.SetActive(false);
        var cloud = stars.AddComponent<Cloud>();
        (cloud.SkyDome, cloud.CloudShader, cloud.CloudTexture, cloud.EnableLightColor, cloud.LightTransform) =
            (stars, sky.SkyboxShader, new Texture2D(2, 2), true, sunObject.transform);
        stars.SetActive(true);
        // Ten warm-up updates let one-time allocations, such as lazily built objects, happen
        // before the measurement starts.
        for (var i = 0; i < 10; i++)
            Update(0.1f);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result. A single allocated object in the 60 updates would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
            Update(0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 70 updates of 0.1 s at 600 day-seconds a second.
        Assert.Equal(7f * 3600f + 70 * 60f, profile.TimeOfDay, 1f);
        Engine.Object.DestroyImmediate(sky.gameObject);
        Engine.Object.DestroyImmediate(camera.gameObject);
        Engine.Object.DestroyImmediate(stars);
        // The cloud's object is gone by now, but the C# reference still gives its field, through
        // which the test's texture is destroyed.
        Engine.Object.DestroyImmediate(cloud.CloudTexture);
    }
}
