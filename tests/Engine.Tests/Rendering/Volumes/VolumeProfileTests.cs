/*
 * Checks VolumeProfile as a container of components and as serialised data. The first tests add,
 * find and remove components and set parameters directly. The later ones pass profiles or a scene
 * volume through SceneJson and compare what comes back, including the warnings for bad entries.
 * xUnit makes a new instance for each test, so each one runs with its own HeadlessHost, disposed
 * afterwards.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering.Volumes;

[Collection("Engine")]
public sealed class VolumeProfileTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Add_has_try_get_and_remove_work_by_exact_type()
    {
        var profile = ScriptableObject.CreateInstance<VolumeProfile>();
        // Cleared first, so that the flag seen below can only have been set by Add.
        profile.isDirty = false;
        var fog = profile.Add<TestFog>(overrides: true);

        Assert.True(profile.isDirty);
        Assert.All(fog.parameters, p => Assert.True(p.overrideState));
        Assert.True(profile.Has<TestFog>());
        Assert.False(profile.Has<TestGlow>());
        Assert.True(profile.TryGet<TestFog>(out var found));
        Assert.Same(fog, found);
        Assert.False(profile.TryGet<TestGlow>(out _));
        // A second Add of a type throws instead of returning the existing component, so callers
        // must check with Has or TryGet first.
        Assert.Throws<InvalidOperationException>(() => profile.Add<TestFog>());

        profile.Remove<TestFog>();
        Assert.False(profile.Has<TestFog>());
    }

    [Fact]
    public void Try_get_returns_the_first_of_two_components_of_a_type()
    {
        var profile = ScriptableObject.CreateInstance<VolumeProfile>();
        var first = new TestGlow();
        // Goes straight to the list because Add refuses a second component of the same type. List
        // order then decides which one TryGet returns.
        profile.components.Add(first);
        profile.components.Add(new TestGlow());
        Assert.True(profile.TryGet<TestGlow>(out var found));
        Assert.Same(first, found);
    }

    [Fact]
    public void Parameters_are_found_in_declaration_order()
    {
        var fog = new TestFog();
        // The index is part of the contract: density must stay the first declared parameter and
        // noise the ninth, or these checks fail.
        Assert.Equal(9, fog.parameters.Count);
        Assert.Same(fog.density, fog.parameters[0]);
        Assert.Same(fog.noise, fog.parameters[8]);
        Assert.Equal("TestFog", fog.displayName);
    }

    /// <summary>
    /// Falloff is held to 0..1, while start has only its lower bound tested: setting 3 gives
    /// falloff 1 but start 3.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Bounded_parameters_clamp_what_is_set(float set, float expected)
    {
        var fog = new TestFog();
        fog.falloff.value = set;
        fog.start.value = set;
        Assert.Equal(expected, fog.falloff.value);
        Assert.Equal(MathF.Max(set, 0f), fog.start.value);
        // The inputs become -100, 25 and 300, each outside 1..12, so every row exercises the
        // clamp.
        fog.steps.value = (int)(set * 100);
        Assert.InRange(fog.steps.value, 1, 12);
    }

    [Fact]
    public void Profile_asset_round_trips_values_overrides_and_active_switches()
    {
        var profile = ScriptableObject.CreateInstance<VolumeProfile>();
        var fog = profile.Add<TestFog>();
        fog.density.Override(0.25f);
        fog.steps.Override(7);
        fog.tint.Override(new Color(0.5f, 0.25f, 1f, 0.75f));
        fog.wind.Override(new Vector3(1f, 2f, 3f));
        fog.mode.Override(TestFogMode.Exponential);
        fog.enabledFog.Override(true);
        // Set through value and not Override, so the override flag stays false. The value must
        // still be written, which shows that the two are stored independently.
        fog.falloff.value = 0.75f;
        profile.Add<TestGlow>().active = false;

        var json = SceneJson.WriteFields(profile);
        var read = ScriptableObject.CreateInstance<VolumeProfile>();
        SceneJson.Populate(read, json);

        Assert.True(read.TryGet<TestFog>(out var back));
        Assert.Equal(0.25f, back.density.value);
        Assert.True(back.density.overrideState);
        Assert.Equal(7, back.steps.value);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), back.tint.value);
        Assert.Equal(new Vector3(1f, 2f, 3f), back.wind.value);
        Assert.Equal(TestFogMode.Exponential, back.mode.value);
        Assert.True(back.enabledFog.value);
        Assert.Equal(0.75f, back.falloff.value);
        Assert.False(back.falloff.overrideState);
        // The bound must still be in place after reading, since later sets are clamped against it.
        Assert.Equal(0f, back.falloff.min);
        Assert.True(read.TryGet<TestGlow>(out var glow));
        Assert.False(glow.active);
    }

    [Fact]
    public void Hand_written_profile_with_bad_entries_keeps_the_rest_and_writes_unknown_types_back()
    {
        // One bad entry must not cost its neighbours. The unknown type and the unknown parameter
        // are reported, 2.5 is refused for the integer steps, and falloff 9 is accepted but
        // clamped to 1.
        const string json = """
            { "componentData": [
                { "type": "Game.NoSuchEffect", "parameters": [ { "name": "x", "value": [1] } ] },
                { "type": "TestFog", "parameters": [
                    { "name": "density", "overrideState": true, "value": [3] },
                    { "name": "steps", "overrideState": true, "value": [2.5] },
                    { "name": "missing", "value": [1] },
                    { "name": "falloff", "overrideState": true, "value": [9] } ] } ] }
            """;
        using var log = new LogCapture();
        var profile = ScriptableObject.CreateInstance<VolumeProfile>();
        SceneJson.Populate(profile, json);

        Assert.Single(profile.components);
        Assert.True(profile.TryGet<TestFog>(out var fog));
        Assert.Equal(3f, fog.density.value);
        // The refused entry changes nothing: steps keeps its initial 4, and its overrideState of
        // true is dropped along with the value.
        Assert.Equal(4, fog.steps.value);
        Assert.False(fog.steps.overrideState);
        Assert.Equal(1f, fog.falloff.value);
        Assert.Contains(log.Warnings, w => w.Contains("'Game.NoSuchEffect'"));
        Assert.Contains(log.Warnings, w => w.Contains("'missing'"));
        Assert.Contains(log.Warnings, w => w.Contains("TestFog.steps"));
        // The unknown component is absent from the components list, yet its data is kept, so
        // saving the profile does not lose it.
        Assert.Contains("Game.NoSuchEffect", SceneJson.WriteFields(profile));
    }

    [Fact]
    public void Scene_file_holds_a_local_volume()
    {
        const string json = """
            { "format": 1, "objects": [ { "name": "Fog area", "components": [
                { "type": "Volume", "fields": { "isGlobal": false, "priority": 2, "weight": 0.5, "blendDistance": 3,
                  "localBounds": { "center": [0, 1, 0], "extents": [4, 2, 4] } } } ] } ] }
            """;
        var roots = SceneJson.Read(json);
        var volume = roots[0].GetComponent<Volume>();
        Assert.NotNull(volume);
        Assert.False(volume.isGlobal);
        Assert.Equal(2f, volume.priority);
        Assert.Equal(0.5f, volume.weight);
        Assert.Equal(3f, volume.blendDistance);
        // The file gives extents, which are half sizes, while this constructor takes the full
        // size: 4, 2, 4 becomes 8, 4, 8.
        Assert.Equal(new Bounds(new Vector3(0f, 1f, 0f), new Vector3(8f, 4f, 8f)), volume.localBounds);
        // The short name Volume is accepted on reading, but writing uses the full type name.
        Assert.Contains("\"Engine.Rendering.Volume\"", SceneJson.Write(roots));
        Object.DestroyImmediate(roots[0]);
    }
}
