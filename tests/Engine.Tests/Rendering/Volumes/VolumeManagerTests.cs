/*
 * Checks how the volume manager blends the profiles of registered volumes into a stack of
 * component values. MakeVolume creates a volume with a TestFog density, Update recomputes the
 * stack for a camera position and a layer mask, and Density reads the result. Volumes apply in
 * order of priority, each moving the value from what lies below it towards its own by its weight.
 * The manager is reached through a static instance, while each test makes its own host and stack.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Volumes;

[Collection("Engine")]
public sealed class VolumeManagerTests : IDisposable
{
    private const int VolumeLayer = 3;
    private readonly HeadlessHost host;
    private readonly VolumeStack stack;
    private readonly Transform camera;

    public VolumeManagerTests()
    {
        host = new HeadlessHost();
        stack = VolumeManager.instance.CreateStack();
        camera = new GameObject("Camera").transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// All 32 bits set, so no layer is filtered out.
    /// </summary>
    private static LayerMask All => new(~0);

    /// <summary>
    /// Each volume gets a fresh profile, so changing one in a test leaves the others alone. With
    /// the default arguments it is global, at full weight, on layer 0.
    /// </summary>
    private Volume MakeVolume(string name, float density, float priority = 0f, float weight = 1f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        var volume = go.AddComponent<Volume>();
        volume.priority = priority;
        volume.weight = weight;
        volume.sharedProfile = ScriptableObject.CreateInstance<VolumeProfile>();
        volume.sharedProfile.Add<TestFog>().density.Override(density);
        return volume;
    }

    /// <summary>
    /// Reads the blended value from the stack, not from a profile, so it changes only after an
    /// Update.
    /// </summary>
    private float Density() => stack.GetComponent<TestFog>()!.density.value;

    [Fact]
    public void Stack_holds_every_component_type_at_its_defaults()
    {
        var fog = stack.GetComponent<TestFog>();
        Assert.NotNull(fog);
        Assert.Equal(1f, fog.density.value);
        Assert.False(fog.density.overrideState);
        Assert.Contains(typeof(TestGlow), VolumeManager.instance.baseComponentTypes);
        // Lookup goes by the exact type: the base class has no entry, although TestFog derives
        // from it.
        Assert.Null(stack.GetComponent<VolumeComponent>());
    }

    [Fact]
    public void Global_volume_sets_overridden_values_and_stack_resets_each_update()
    {
        var volume = MakeVolume("v", 5f);
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(5f, Density());
        Assert.True(stack.GetComponent<TestFog>()!.density.overrideState);

        // The stack still holds 5 from the first update, so it must go back to the defaults before
        // blending, or the old value would stay.
        volume.enabled = false;
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(1f, Density());
        Assert.False(stack.GetComponent<TestFog>()!.density.overrideState);
    }

    [Fact]
    public void Inactive_component_contributes_nothing()
    {
        var volume = MakeVolume("v", 5f);
        volume.sharedProfile!.TryGet<TestFog>(out var fog);
        fog.active = false;
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(1f, Density());
    }

    [Fact]
    public void Parameter_with_override_off_keeps_the_default()
    {
        var volume = MakeVolume("v", 5f);
        volume.sharedProfile!.TryGet<TestFog>(out var fog);
        // Setting the value alone does not turn the override on, so 9 never reaches the stack and
        // steps stays at its default of 4.
        fog.steps.value = 9;
        // MakeVolume turned this override on; switching it off leaves the 5 in the profile but
        // keeps it out of the blend.
        fog.density.overrideState = false;
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(1f, Density());
        Assert.Equal(4, stack.GetComponent<TestFog>()!.steps.value);
    }

    [Theory]
    [InlineData(0f, 10f, 2f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(5f, 5f, 2f)] // equal priority: the later registered wins
    public void Higher_priority_volume_wins(float firstPriority, float secondPriority, float expected)
    {
        // Both volumes have full weight, so the one applied last replaces the value outright. With
        // priorities 10 and 0 that is the first, even though it was registered earlier.
        MakeVolume("first", 10f, firstPriority);
        MakeVolume("second", 2f, secondPriority);
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(expected, Density());
    }

    [Theory]
    [InlineData(0.5f, 3f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 5f)] // weights are clamped to 0..1
    public void Weight_blends_from_the_default(float weight, float expected)
    {
        // The result is 1 + (5 - 1) * weight: 0.5 gives 3, and 2 is clamped to 1 and gives 5.
        MakeVolume("v", 5f, weight: weight);
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(expected, Density(), 4);
    }

    [Fact]
    public void Weight_blends_each_kind_half_way_over_a_lower_volume()
    {
        // The low volume overrides only density and tint, so the high one blends those from 3 and
        // clear black, and the rest from the component defaults.
        var low = MakeVolume("low", 3f);
        low.sharedProfile!.TryGet<TestFog>(out var lowFog);
        lowFog.tint.Override(new Color(0f, 0f, 0f, 0f));
        var high = MakeVolume("high", 7f, priority: 1f, weight: 0.5f);
        high.sharedProfile!.TryGet<TestFog>(out var fog);
        fog.tint.Override(new Color(1f, 0.5f, 0f, 1f));
        fog.wind.Override(new Vector3(2f, 0f, -4f));
        fog.steps.Override(12);
        fog.mode.Override(TestFogMode.Exponential);
        fog.enabledFog.Override(true);

        VolumeManager.instance.Update(stack, camera, All);

        var state = stack.GetComponent<TestFog>()!;
        // Half-way from 3 to 7.
        Assert.Equal(5f, state.density.value, 4);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), state.tint.value);
        Assert.Equal(new Vector3(1f, 0f, -2f), state.wind.value);
        // Half-way from the default 4 to 12.
        Assert.Equal(8, state.steps.value);
        // An enum or a bool has no half-way value, so at this weight it takes the override as it
        // is.
        Assert.Equal(TestFogMode.Exponential, state.mode.value);
        Assert.True(state.enabledFog.value);
        Assert.True(state.IsActive());
    }

    [Theory]
    [InlineData(0f, 5f)] // at the centre
    [InlineData(1.4f, 5f)] // inside the box (half size 1.5)
    [InlineData(2.5f, 3f)] // half-way through the blend distance
    [InlineData(3.5f, 1f)] // at the blend distance
    [InlineData(10f, 1f)] // beyond it
    public void Local_volume_blends_with_distance_from_its_box(float x, float expected)
    {
        var volume = MakeVolume("local", 5f);
        volume.isGlobal = false;
        volume.blendDistance = 2f;
        // A unit cube scaled by 3 along x has a half size of 1.5 there. The camera shares the
        // volume's y and z, so only x counts: at 2.5 it is 1 outside the box, half the blend
        // distance of 2, which gives weight 0.5 and 1 + 4 * 0.5 = 3.
        volume.localBounds = new Bounds(Vector3.Zero, Vector3.One);
        volume.transform.position = new Vector3(0f, 0f, 10f);
        volume.transform.localScale = new Vector3(3f, 1f, 1f);
        camera.position = new Vector3(x, 0f, 10f);

        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(expected, Density(), 4);
    }

    [Fact]
    public void Local_volume_without_blend_distance_counts_inside_only_and_not_without_a_trigger()
    {
        var volume = MakeVolume("local", 5f);
        volume.isGlobal = false;
        // Off the centre but still inside the box, so the volume counts in full.
        camera.position = new Vector3(0.25f, 0f, 0f);
        VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(5f, Density());

        // Without a trigger there is no position to measure from, so a local volume is left out
        // and the default returns.
        VolumeManager.instance.Update(stack, null, All);
        Assert.Equal(1f, Density());
    }

    [Fact]
    public void Layer_mask_excludes_volumes_on_other_layers()
    {
        MakeVolume("on layer 3", 5f, layer: VolumeLayer);
        // The mask holds one bit per layer: bit 0 misses the volume on layer 3, and the next
        // update asks for bit 3.
        VolumeManager.instance.Update(stack, camera, new LayerMask(1 << 0));
        Assert.Equal(1f, Density());
        VolumeManager.instance.Update(stack, camera, new LayerMask(1 << VolumeLayer));
        Assert.Equal(5f, Density());
    }

    [Fact]
    public void Destroyed_or_deactivated_volume_leaves_the_manager()
    {
        var volume = MakeVolume("v", 5f);
        Assert.Contains(volume, VolumeManager.instance.registeredVolumes);
        // The manager drops the volume at once, with no Update in between.
        volume.gameObject.SetActive(false);
        Assert.DoesNotContain(volume, VolumeManager.instance.registeredVolumes);
        // Activated again first, so that the last check shows destruction itself removing a
        // registered volume.
        volume.gameObject.SetActive(true);
        Object.DestroyImmediate(volume.gameObject);
        Assert.DoesNotContain(volume, VolumeManager.instance.registeredVolumes);
    }

    [Fact]
    public void Volume_profile_is_a_private_copy_of_the_shared_one()
    {
        var first = MakeVolume("first", 5f);
        var second = new GameObject("second").AddComponent<Volume>();
        second.sharedProfile = first.sharedProfile;
        second.priority = 1f;
        Assert.False(second.HasInstantiatedProfile());

        // Reading profile makes the private copy, which is why HasInstantiatedProfile is false
        // before this line and true after it.
        second.profile.TryGet<TestFog>(out var own);
        // Only the value is set: the copy keeps the override flag that MakeVolume turned on, so 8
        // still takes part in the blend.
        own.density.value = 8f;

        Assert.True(second.HasInstantiatedProfile());
        first.sharedProfile!.TryGet<TestFog>(out var shared);
        Assert.Equal(5f, shared.density.value);
        VolumeManager.instance.Update(stack, camera, All);
        // The second volume has the higher priority, so its 8 covers the 5 of the first.
        Assert.Equal(8f, Density());
    }

    [Fact]
    public void Update_does_not_allocate_once_warm()
    {
        var global = MakeVolume("global", 5f);
        global.sharedProfile!.Add<TestGlow>(overrides: true).intensity.value = 2f;
        var local = MakeVolume("local", 3f, priority: 1f);
        local.isGlobal = false;
        local.blendDistance = 4f;
        // Moves the camera off the local volume's centre, so that the measured updates include a
        // distance check as well as two component types.
        camera.position = new Vector3(2f, 0f, 0f);
        // This first update runs outside the measurement and takes the one-time allocations; the
        // hundred after it must add zero bytes on this thread.
        VolumeManager.instance.Update(stack, camera, All);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            VolumeManager.instance.Update(stack, camera, All);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
