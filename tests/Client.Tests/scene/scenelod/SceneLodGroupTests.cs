/*
 * Drives LOD groups, their renderers, shared level materials, scenes and the culling manager
 * together, while a script fixture records load requests and lets a test answer them by hand. The
 * common path is: a screen size goes into OnCullingResult, the group settles a level and an off
 * state, its renderers clamp that level to their own arrays and request a mesh, and lua.Answer
 * delivers it. The later tests start from an active scene or from whole camera frames instead.
 * Settings, the shadow override, lightmaps, the default pipeline and the manager instances are
 * shared state, so tests that change them depend on the cleanup here and in CullingModule.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.SceneModule;
using Reason = Tev.Rendering.SRP.SceneModule.SceneRendererRenderingStateChangeReason;
using Flags = Tev.Rendering.SRP.SceneModule.SceneLodRendererGroupFlags;

namespace Client.Tests.Scene.SceneLod;

/// <summary>
/// Renderer groups, LOD renderers, LOD materials, scenes and the rendering-state manager, with the resource manager
/// answered by the real script fixture.
/// </summary>
[Collection("Engine")]
public sealed class SceneLodGroupTests : IDisposable
{
    /// <summary>
    /// Screen sizes in falling order, one per level. 0.6 reaches 0.5 and gives level 0, 0.3 misses
    /// 0.5 but reaches 0.2 and gives level 1, and 0.01 reaches none of them and gives the last
    /// level, 2.
    /// </summary>
    private static readonly float[] Thresholds = [0.5f, 0.2f, 0.05f];

    private readonly EngineLogRecorder log = new();
    private readonly SceneLodScriptFixture lua = new();
    private readonly SceneLodWorld world = new();
    /// <summary>
    /// Reads through to the world's object, so a change made in a test is seen by the groups that
    /// were initialized with the same settings.
    /// </summary>
    private SceneLodSettings settings => world.settings;

    /// <summary>
    /// Goes in the reverse of the field order: the script fixture still lives while the world is
    /// torn down, and the log recorder outlasts both. The shadow override is static and tests set
    /// it to 0 or 1, so without the reset a later test would inherit it.
    /// </summary>
    public void Dispose()
    {
        QualitySettingOverride.SetOverrideSupportShadow(-1);
        world.Dispose();
        lua.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Builds one group around the given renderers. The flags are set before Initialize so that the
    /// group starts with them, and setting them also makes a group forget its last result, which
    /// does no harm before the first one.
    /// </summary>
    private SceneLodRendererGroup Group(Flags flags, params SceneLodRenderer[] renderers)
    {
        var group = world.NewGroup("group", new Vector3(0, 0, 50), new Vector3(2, 2, 2), Thresholds, renderers);
        group.dataFlags = flags;
        group.Initialize(settings);
        return group;
    }

    /// <summary>
    /// Covers sizes above, between and below the thresholds. The two flags keep the group shown
    /// even for -1, so that value is judged like a very small size and ends at level 2 instead of
    /// hiding the group.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.01f, 2)]
    [InlineData(-1f, 2)]
    public void A_result_picks_the_first_threshold_it_reaches(float screenSize, int level)
    {
        var renderer = world.PlainRenderer("house", 3);
        var group = Group(Flags.NotCulling | Flags.IgnoreCameraFrustumCulling, renderer);
        group.OnCullingResult(settings, screenSize);
        Assert.Equal(level, group.lodLevel);
        Assert.Equal(level, renderer.lodLevel);
        // A recorded load reads key, priority, type, bundle, asset, parted by bars. The last entry
        // is compared because it belongs to the level just chosen: level 1 must ask for house_lod1
        // in village.
        Assert.Equal($"{lua.manager.GetSceneLodLoadResourceKey("village", $"house_lod{level}")}|2|1|village|house_lod{level}", lua.Loads[^1]);
    }

    [Fact]
    public void The_level_offset_is_added_and_each_renderer_clamps_to_its_own_levels()
    {
        var three = world.PlainRenderer("tree", 3);
        var two = world.PlainRenderer("bush", 2);
        var group = Group(Flags.None, three, two);
        // Puts both renderers on level 1, which the next check depends on. With offset -1, size
        // 0.6 gives 0 - 1 = -1; the group stores that as it is, while the renderers stay on level
        // 1 and do not move to 0.
        group.OnCullingResult(settings, 0.3f);
        settings.lodLevelOffset = -1;
        group.OnCullingResult(settings, 0.6f);
        Assert.Equal(-1, group.lodLevel);
        Assert.Equal((1, 1), (three.lodLevel, two.lodLevel));

        // Here the sum runs past the end: 0.01 gives level 2, plus 1 is 3. The group keeps 3, the
        // renderer with three levels stops at 2 and the one with two levels stops at 1.
        settings.lodLevelOffset = 1;
        group.OnCullingResult(settings, 0.01f);
        Assert.Equal(3, group.lodLevel);
        Assert.Equal((2, 1), (three.meshLodLevel, two.meshLodLevel));
    }

    /// <summary>
    /// Lists which flags exempt a group from the area test. NotCulling, Terrain, ReceiveShadow and
    /// Water do; CastShadow does not, so a flat shadow caster is forced off like a group without
    /// flags.
    /// </summary>
    [Theory]
    [InlineData(Flags.None, true)]
    [InlineData(Flags.NotCulling, false)]
    [InlineData(Flags.Terrain, false)]
    [InlineData(Flags.ReceiveShadow, false)]
    [InlineData(Flags.Water, false)]
    [InlineData(Flags.CastShadow, true)]
    public void A_flat_group_is_forced_off_unless_exempt(Flags flags, bool off)
    {
        var group = world.NewGroup("flat", Vector3.Zero, new Vector3(3, 0, 3), Thresholds);
        group.dataFlags = flags;
        // The box has no height, so its area is 0. With the limit also 0 the group is still forced
        // off, which means an area equal to the limit counts as too small.
        settings.cullingBoundsAreaInXYPlane = 0f;
        Assert.Equal(0f, group.boundsAreaInXYPlane);
        Assert.Equal(off, group.IsForceRenderingOff(settings));
    }

    [Fact]
    public void Visibility_flags_area_distance_and_priority_come_from_the_box()
    {
        var group = world.NewGroup("box", Vector3.Zero, new Vector3(1, 2, 1.5f), Thresholds);
        // The area is the box's height times its horizontal diagonal, and the vector holds half
        // sizes: the full box is 2 by 4 by 3, the diagonal is sqrt(4 + 9) = 3.606, and 3.606 * 4 =
        // 14.42.
        Assert.Equal(14.42f, group.boundsAreaInXYPlane, 2);
        // With no visible flag set the group is forced off whatever its size; one matching quality
        // flag is enough to show it again.
        settings.sceneLodRendererGroupVisibleFlags = SceneLodRendererGroupVisibleFlags.None;
        Assert.True(group.IsForceRenderingOff(settings));
        settings.sceneLodRendererGroupVisibleFlags = SceneLodRendererGroupVisibleFlags.VisibleInGoodQuality;
        Assert.False(group.IsForceRenderingOff(settings));

        settings.cullingDistanceMultiplier = 1.5f;
        // The entries are upper area limits in rising order. A distance of -1 falls back to the
        // last entry's 400, and the multiplier makes that 400 * 1.5 = 600.
        settings.cullingDistanceParameters =
        [
            new CullingDistanceParameter { boundsAreaInXYPlane = 10f, cullingDistance = 100f },
            new CullingDistanceParameter { boundsAreaInXYPlane = 50f, cullingDistance = -1f },
            new CullingDistanceParameter { boundsAreaInXYPlane = 200f, cullingDistance = 400f },
        ];
        Assert.Equal(600f, group.GetCullingDistance(settings)); // area 14.42 picks the -1 entry: the last distance
        // Its area is about 1131, past the last limit of 200, so no entry fits and the last
        // distance is used here too.
        var huge = world.NewGroup("huge", Vector3.Zero, new Vector3(20, 10, 20), Thresholds);
        Assert.Equal(600f, huge.GetCullingDistance(settings));

        // Both flat boxes have an XY area of 0, yet they get different priorities, so the choice
        // must follow their horizontal extent. The terrain mark overrides size: a small box with
        // it must still be synced.
        Assert.Equal(SceneLodCullingResultSyncPriority.High, world.NewGroup("wide", Vector3.Zero, new Vector3(10, 0, 10), Thresholds).GetCullingResultSyncPriority(settings));
        Assert.Equal(SceneLodCullingResultSyncPriority.Low, world.NewGroup("small", Vector3.Zero, new Vector3(5, 0, 5), Thresholds).GetCullingResultSyncPriority(settings));
        var terrain = world.NewGroup("terrain", Vector3.Zero, new Vector3(1, 1, 1), Thresholds);
        terrain.isTerrain = true;
        Assert.Equal(SceneLodCullingResultSyncPriority.MustSync, terrain.GetCullingResultSyncPriority(settings));
    }

    /// <summary>
    /// CastShadow keeps a group shown outside the frustum when the shadow override is 1, but not
    /// when it is 0. IgnoreCameraFrustumCulling by itself still ends hidden for -1; together with
    /// NotCulling the group stays shown.
    /// </summary>
    [Theory]
    [InlineData(Flags.CastShadow, 1, false, 2)]
    [InlineData(Flags.CastShadow, 0, true, 1)]
    [InlineData(Flags.IgnoreCameraFrustumCulling, 1, true, 1)]
    [InlineData(Flags.IgnoreCameraFrustumCulling | Flags.NotCulling, 0, false, 2)]
    [InlineData(Flags.None, 1, true, 1)]
    public void Outside_the_frustum_a_group_is_hidden_unless_it_casts_shadows_or_ignores_the_frustum(Flags flags, int shadows, bool off, int level)
    {
        QualitySettingOverride.SetOverrideSupportShadow(shadows);
        var renderer = world.PlainRenderer("rock", 3);
        var group = Group(flags, renderer);
        // Sets level 1 first, so that the final level tells two outcomes apart. A group that gets
        // hidden by -1 keeps level 1, while one that stays shown judges -1 as the smallest size
        // and moves to level 2.
        group.OnCullingResult(settings, 0.3f);
        group.OnCullingResult(settings, -1f);
        Assert.Equal(off, group.isForceRenderingOff);
        Assert.Equal(off, renderer.renderer!.forceRenderingOff);
        Assert.Equal(level, group.lodLevel);
    }

    /// <summary>
    /// A group skips a result that would set the state it already has. Against a twin that forgets before every result
    /// (setting its flags to what they are), results wandering across the thresholds, the cull size and the frustum,
    /// mixed with what else moves a group or its judgement (a revert, a forced level, a hold from outside, the shadow
    /// switch, settings changed in place), leave both in the same state after every step.
    /// </summary>
    [Theory]
    [InlineData(Flags.None)]
    [InlineData(Flags.CastShadow)]
    [InlineData(Flags.NotCulling)]
    [InlineData(Flags.IgnoreCameraFrustumCulling)]
    [InlineData(Flags.IgnoreCameraFrustumCulling | Flags.NotCulling | Flags.CastShadow)]
    public void A_skipped_result_leaves_the_group_as_judging_it_would(Flags flags)
    {
        // The twins differ in their renderer names and are otherwise built alike. Both read the
        // same settings object, so a change to it reaches them in the same step.
        var skipping = Group(flags, world.PlainRenderer("a", 3));
        var judging = Group(flags, world.PlainRenderer("b", 3));
        // The value 0.02 is also in the result list, as are sizes on either side of it and the
        // exact thresholds, so the walk hits the boundaries themselves and not just the ranges
        // between them.
        skipping.cullScreenSizePercent = judging.cullScreenSizePercent = 0.02f;
        // A fixed seed repeats the same walk on each run, so the step number in the failure
        // message can be used to reach the same state again.
        var random = new System.Random(7);
        float[] results = [-1f, 0f, 0.01f, 0.02f, 0.03f, 0.05f, 0.1f, 0.2f, 0.3f, 0.5f, 0.9f, 1f];
        for (var step = 0; step < 400; step++)
        {
            var result = results[random.Next(results.Length)];
            // Twelve draws for six cases: about half the steps change nothing but the result,
            // which gives repeated results a chance to be skipped. The changes that touch one
            // group are made to both twins, or the comparison would mean nothing.
            switch (random.Next(12))
            {
                case 0:
                    skipping.RevertCulling();
                    judging.RevertCulling();
                    break;
                case 1:
                    skipping.ForceSetLodLevel(2);
                    judging.ForceSetLodLevel(2);
                    break;
                case 2:
                    skipping.ForceRenderingOff(true);
                    judging.ForceRenderingOff(true);
                    break;
                case 3:
                    QualitySettingOverride.SetOverrideSupportShadow(random.Next(2));
                    break;
                case 4:
                    settings.lodLevelOffset = random.Next(-1, 2);
                    break;
                case 5:
                    settings.sceneLodRendererGroupVisibleFlags = random.Next(4) == 0 ? SceneLodRendererGroupVisibleFlags.None : SceneLodRendererGroupVisibleFlags.Everything;
                    break;
            }
            // Not a no-op: the setter drops the remembered result, so this twin has to judge the
            // next one in full. Without this line both groups could skip alike and the test would
            // prove nothing.
            judging.dataFlags = judging.dataFlags;
            skipping.OnCullingResult(settings, result);
            judging.OnCullingResult(settings, result);
            Assert.True((skipping.lodLevel, skipping.isForceRenderingOff) == (judging.lodLevel, judging.isForceRenderingOff),
                $"step {step}, result {result}: skipping ({skipping.lodLevel}, {skipping.isForceRenderingOff}), judging ({judging.lodLevel}, {judging.isForceRenderingOff})");
        }
    }

    [Fact]
    public void Each_renderer_array_clamps_on_its_own_and_lightmap_slots_add_the_block_start()
    {
        var level0 = world.NewMaterial("m0");
        var level1 = world.NewMaterial("m1");
        // Three mesh levels but two material arrays, so one requested level can land on different
        // indices. Level 5 becomes mesh level 2 and material level 1.
        var renderer = world.NewRenderer("wall", 3, [(level0, [])], [(level1, [])]);
        renderer.renderer!.lightmapIndex = 7;
        renderer.lodLightmapInfos = [new SceneLodRenderer.LightmapInfo { lightmapIndex = 4 }];
        // Start of each level's block in the lightmap list. The slot is the block start plus the
        // renderer's own index, so level 1 with index 1 lands on 10 + 1 = 11.
        renderer.lodLightmapsStartIndices = [0, 10, 13];
        renderer.Initialize(SceneLodResourceLoadPriority.Low);

        // Were the level 0 entry applied, the slot would become 0 + 4 = 4. Finding 7 shows that
        // the baked index is left alone.
        renderer.lodLevel = 0;
        Assert.Equal(7, renderer.renderer.lightmapIndex); // the first level 0 keeps the baked slot
        renderer.lodLevel = 5;
        Assert.EndsWith("|village|wall_lod2", lua.Loads[^1], StringComparison.Ordinal);
        Assert.Same(level1, renderer.renderer.sharedMaterial);
        Assert.Equal(7, renderer.renderer.lightmapIndex); // one lightmap entry: level 0's, never applied

        // With a second entry, level 1 has lightmap data of its own, so both the slot and the
        // scale and offset are now written to the renderer.
        renderer.lodLightmapInfos = [new SceneLodRenderer.LightmapInfo { lightmapIndex = 4 }, new SceneLodRenderer.LightmapInfo { lightmapIndex = 1, lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f) }];
        renderer.lodLevel = 1;
        Assert.Equal(11, renderer.renderer.lightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), renderer.renderer.lightmapScaleOffset);
    }

    [Fact]
    public void A_mesh_for_a_level_already_left_is_dropped_and_released()
    {
        var renderer = world.PlainRenderer("barn", 2);
        renderer.Initialize(SceneLodResourceLoadPriority.Low);
        var filter = renderer.renderer!.GetComponent<MeshFilter>()!;
        // Leaves two loads in flight, of which just the second is still wanted. The answer for
        // level 0 must not replace the mesh, and its key has to be released at once because the
        // renderer will not hold it.
        renderer.lodLevel = 0;
        renderer.lodLevel = 1;
        lua.Answer(new Mesh { name = "barn_lod0" }, "village", "barn_lod0");
        Assert.Equal("barn_baked", filter.sharedMesh!.name);
        Assert.Equal([lua.manager.GetSceneLodLoadResourceKey("village", "barn_lod0")], lua.Releases);
        var lod1 = new Mesh { name = "barn_lod1" };
        lua.Answer(lod1, "village", "barn_lod1");
        Assert.Same(lod1, filter.sharedMesh);

        // Disposing has two duties here: put back the mesh the filter had before the LOD work, and
        // release the level mesh that the renderer was holding.
        renderer.Dispose();
        Assert.Equal("barn_baked", filter.sharedMesh!.name); // its own mesh is put back
        Assert.Contains(lua.manager.GetSceneLodLoadResourceKey("village", "barn_lod1"), lua.Releases);
    }

    [Fact]
    public void A_renderer_waits_hidden_for_its_level_textures_and_a_shared_material_shows_every_user()
    {
        var shared = world.NewMaterial("stone_lod");
        // The shared material is level 1 of the tower and level 0 of the gate, with the same two
        // textures. Readiness therefore belongs to the material, and when it changes, users at
        // different levels must be told.
        var first = world.NewRenderer("tower", 2, [(world.NewMaterial("tower_m0"), [])], [(shared, ["stone_albedo", "stone_normal"])]);
        var second = world.NewRenderer("gate", 1, [(shared, ["stone_albedo", "stone_normal"])]);
        first.Initialize(SceneLodResourceLoadPriority.Low);
        second.Initialize(SceneLodResourceLoadPriority.Low);
        second.lodLevel = 0; // registers the material at level 0
        first.lodLevel = 1; // the same material at level 1
        Assert.True(first.renderer!.forceRenderingOff);
        Assert.True(second.renderer!.forceRenderingOff);

        // One of two textures is not enough: the material becomes ready when both have been
        // answered, and both renderers are then shown within that same call.
        var albedo = SceneLodWorld.Texture("stone_albedo");
        lua.Answer(albedo, "village", "stone_albedo");
        Assert.True(first.renderer.forceRenderingOff);
        lua.Answer(null, "village", "stone_normal"); // a failed texture still counts as arrived
        Assert.False(first.renderer.forceRenderingOff);
        Assert.False(second.renderer.forceRenderingOff);
        Assert.Same(albedo, shared.GetTexture("_MainTex"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[SceneLodMaterial]Load SceneLod material resource completed, but asset is NULL", StringComparison.Ordinal));

        // A level whose materials are ready: hidden and shown again within the call.
        var third = world.NewRenderer("arch", 1, [(shared, ["stone_albedo", "stone_normal"])]);
        third.Initialize(SceneLodResourceLoadPriority.Low);
        third.lodLevel = 0;
        Assert.False(third.renderer!.forceRenderingOff);
        // A true result with flags 0 means the manager has a record for this renderer whose
        // reasons have been cleared, which differs from having no record at all.
        Assert.True(SceneRendererRenderingStateManager.Instance.TryGetRenderingState(third.renderer, out var flags));
        Assert.Equal(0, flags);

        // The material stays registered while it has users. Once the last of the three is gone,
        // its entry disappears, the texture slot is emptied and the texture's key is released.
        first.Dispose();
        second.Dispose();
        third.Dispose();
        Assert.Empty(lua.manager.GetSceneLodMaterials());
        Assert.Null(shared.GetTexture("_MainTex"));
        Assert.Contains(lua.manager.GetSceneLodLoadResourceKey("village", "stone_albedo"), lua.Releases);
    }

    [Fact]
    public void Without_a_pipeline_asset_a_level_material_is_ready_at_once()
    {
        // With no default pipeline asset the level's textures are not requested at all, so the
        // renderer has nothing to wait for and is shown in the same call that sets the level.
        Engine.Rendering.GraphicsSettings.defaultRenderPipeline = null;
        var renderer = world.NewRenderer("kiln", 1, [(world.NewMaterial("kiln_m0"), ["kiln_albedo"])]);
        renderer.Initialize(SceneLodResourceLoadPriority.Low);
        renderer.lodLevel = 0;
        Assert.False(renderer.renderer!.forceRenderingOff);
        Assert.DoesNotContain(lua.Loads, l => l.EndsWith("|kiln_albedo", StringComparison.Ordinal));
        renderer.Dispose();
    }

    [Fact]
    public void Two_systems_hide_a_renderer_independently()
    {
        var go = new GameObject("pvs");
        try
        {
            var renderer = go.AddComponent<MeshRenderer>();
            var states = SceneRendererRenderingStateManager.Instance;
            // Each system owns one reason, and the renderer stays off while one of them remains.
            // Clearing SceneLod therefore leaves it hidden until ScenePVS is cleared as well.
            states.SetRenderingState(renderer, Reason.ScenePVS, true);
            states.SetRenderingState(renderer, Reason.SceneLod, true);
            states.SetRenderingState(renderer, Reason.SceneLod, false);
            Assert.True(renderer.forceRenderingOff);
            Assert.True(states.IsRenderingOff(renderer));
            states.SetRenderingState(renderer, Reason.ScenePVS, false);
            Assert.False(renderer.forceRenderingOff);

            var other = go.AddComponent<SkinnedMeshRenderer>();
            // Sets the switch directly, so the manager has no record of this renderer. Clearing a
            // reason still turns rendering back on, but it does not create a record.
            other.forceRenderingOff = true;
            states.SetRenderingState(other, Reason.SceneLod, false);
            Assert.False(other.forceRenderingOff);
            Assert.False(states.TryGetRenderingState(other, out _));
        }
        finally
        {
            Engine.Object.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Scenes_take_over_culling_and_dispose_keeps_the_visibility_set_bits()
    {
        using var culling = new CullingModule();
        var renderer = world.PlainRenderer("hall", 2);
        var first = world.NewScene("first", world.NewGroup("hall", new Vector3(0, 0, 50), new Vector3(2, 2, 2), Thresholds, renderer));
        first.gameObject.SetActive(true);
        // Keeps the first culler so that the test can tell a takeover from a reuse: enabling the
        // second scene must put a different object in its place.
        var firstCuller = culling.manager.sceneLodCulling;
        Assert.NotNull(firstCuller);
        Assert.Single(SceneLodManager.Instance.sceneLods);

        var shed = world.PlainRenderer("shed", 2);
        var second = world.NewScene("second", world.NewGroup("shed", new Vector3(0, 0, 60), new Vector3(2, 2, 2), Thresholds, shed));
        second.gameObject.SetActive(true);
        Assert.NotSame(firstCuller, culling.manager.sceneLodCulling);
        // The second scene was registered when it became active, so enabling it again by hand must
        // be caught as a duplicate and logged with its instance ID.
        SceneLodManager.Instance.OnSceneLodEnable(second);
        Assert.Contains(log.Lines, l => l.Message == $"[SceneLodManager] 场景Lod已存在，请检查代码: {second.GetInstanceID()}");

        // Disabling one scene stops culling and clears the culler, although the second scene's
        // object is still active.
        first.gameObject.SetActive(false);
        Assert.False(culling.manager.isStartCulling);
        Assert.Null(culling.manager.sceneLodCulling);

        // The visibility set hides the shed, the scene LOD hides it too; the scene's disposal clears only its own bit.
        Assert.Equal(0, renderer.lodLevel); // shown at level 0 when the second scene took over
        // Gives the shed two reasons to be off. After OnGameStop the flags must equal ScenePVS
        // alone, and the renderer must stay hidden for that reason.
        SceneRendererRenderingStateManager.Instance.SetRenderingState(shed.renderer, Reason.ScenePVS, true);
        shed.SetRenderingState(SceneLodRenderer.RenderingStateChangeReason.SceneLodRendererGroupState, true);
        SceneLodManager.Instance.OnGameStop();
        Assert.True(shed.renderer!.forceRenderingOff);
        Assert.True(SceneRendererRenderingStateManager.Instance.TryGetRenderingState(shed.renderer, out var flags));
        Assert.Equal((byte)Reason.ScenePVS, flags);
        Assert.Empty(SceneLodManager.Instance.sceneLods);
        Assert.Equal(1.0, lua.script.First("return SRPSceneLodManager.releaseAll"));
    }

    [Fact]
    public void The_level_lightmaps_load_at_sync_and_replace_the_engine_list_when_all_are_in()
    {
        // Starts from an empty engine list, so that the check after two of three answers can show
        // that nothing is written early.
        Engine.LightmapSettings.lightmaps = [];
        var renderer = world.PlainRenderer("mill", 2);
        renderer.lodLightmapInfos = [new SceneLodRenderer.LightmapInfo { lightmapIndex = 0 }, new SceneLodRenderer.LightmapInfo { lightmapIndex = 1 }];
        var group = world.NewGroup("mill", new Vector3(0, 0, 50), new Vector3(2, 2, 2), Thresholds, renderer);
        var scene = world.NewScene("lightmapped", group);
        scene.lodLightmapAssetIds = [new Vorlune.AssetID("village", "lm0"), new Vorlune.AssetID("village", "lm1"), new Vorlune.AssetID("village", "lm2")];
        // Level 0 starts at slot 0 and level 1 at slot 1, so three assets serve two levels. The
        // renderer is later checked to hold this very array, not an equal one.
        scene.lodLightmapsStartIndices = [0, 1];
        scene.gameObject.SetActive(true);
        // The key in front of the first bar is cut off before comparing. Three entries are taken
        // because the lightmaps come first, and loads recorded after them do not matter here.
        Assert.Equal(["|8|2|village|lm0", "|8|2|village|lm1", "|8|2|village|lm2"], lua.Loads.Select(l => l[l.IndexOf('|', StringComparison.Ordinal)..]).Take(3));

        var textures = new[] { SceneLodWorld.Texture("lm0"), SceneLodWorld.Texture("lm1"), SceneLodWorld.Texture("lm2") };
        // The answers come out of order on purpose: the finished list must follow the order of the
        // asset IDs, not the order of arrival.
        lua.Answer(textures[2], "village", "lm2");
        lua.Answer(textures[0], "village", "lm0");
        Assert.Empty(Engine.LightmapSettings.lightmaps);
        lua.Answer(textures[1], "village", "lm1");
        Assert.Equal(textures, Engine.LightmapSettings.lightmaps.Select(l => l.lightmapColor));
        Assert.Same(scene.lodLightmapsStartIndices, renderer.lodLightmapsStartIndices);
        Assert.Empty(lua.Releases); // the scene keeps them

        scene.Dispose();
        // Asks that the three lightmap keys are among the releases; other released keys, such as a
        // mesh's, are allowed.
        Assert.Superset(new HashSet<string>(new[] { "lm0", "lm1", "lm2" }.Select(a => lua.manager.GetSceneLodLoadResourceKey("village", a))), new HashSet<string>(lua.Releases));
        Engine.LightmapSettings.lightmaps = [];
    }

    [Fact]
    public void A_group_moving_away_changes_level_then_shows_once_its_mesh_and_textures_are_in()
    {
        using var culling = new CullingModule();
        var cameraObject = new GameObject("Main Camera");
        try
        {
            var camera = cameraObject.AddComponent<Camera>();
            camera.fieldOfView = 60f;
            var context = new PipelineContext(world.asset) { sceneLodSettings = settings, camera = camera, isMainCamera = true };
            var wall = world.NewMaterial("wall_lod1");
            var renderer = world.NewRenderer("wall", 2, [(world.NewMaterial("wall_m0"), [])], [(wall, ["wall_albedo", "wall_normal"])]);
            var scene = world.NewScene("walls", world.NewGroup("wall", new Vector3(0, 0, 30), new Vector3(1, 1, 1), [0.5f, 0.1f], renderer));
            scene.gameObject.SetActive(true);

            // One camera frame. The same context is used throughout, so its flag is set back to 0
            // before the begin and end steps run in that order.
            void Frame()
            {
                context.calcedFlag = 0;
                culling.manager.Execute(ProcessStep.CameraRenderBegin, context);
                culling.manager.Execute(ProcessStep.CameraRenderEnd, context);
            }

            // Results reach the renderers some frames after a job is scheduled, so a few frames
            // must pass first. At distance 30 the size is about 25 / 30 = 0.83, above 0.5, hence
            // level 0.
            for (var i = 0; i < 3; i++)
                Frame();
            Assert.Equal(0, renderer.lodLevel);
            Assert.False(renderer.renderer!.forceRenderingOff);

            // 100 away: 25 / 100 = 0.25, level 1. The job in flight still has the old place; the next one reaches the
            // objects four frames on.
            cameraObject.transform.position = new Vector3(0, 0, -70);
            for (var i = 0; i < 3; i++)
                Frame();
            Assert.Equal(0, renderer.lodLevel);
            Frame();
            Assert.Equal(1, renderer.lodLevel);
            // The mesh and both textures are still missing, so the renderer is hidden. The steps
            // below supply them one at a time: the mesh is put in place while the renderer is
            // still off, and the last texture shows it without another frame.
            Assert.True(renderer.renderer.forceRenderingOff);
            var mesh = new Mesh { name = "wall_lod1" };
            lua.Answer(mesh, "village", "wall_lod1");
            Frame();
            Assert.Same(mesh, renderer.renderer.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.True(renderer.renderer.forceRenderingOff);
            lua.Answer(SceneLodWorld.Texture("wall_albedo"), "village", "wall_albedo");
            Assert.True(renderer.renderer.forceRenderingOff);
            lua.Answer(SceneLodWorld.Texture("wall_normal"), "village", "wall_normal");
            Assert.False(renderer.renderer.forceRenderingOff);
            Assert.Equal("wall_normal", wall.GetTexture("_BumpMap")!.name);
        }
        finally
        {
            Engine.Object.DestroyImmediate(cameraObject);
        }
    }

    /// <summary>The culling manager started afresh in its own module registry, with jobs run inside Schedule.</summary>
    private sealed class CullingModule : IDisposable
    {
        /// <summary>
        /// Taken before the constructor body sets the count to 0, so that Dispose can give later
        /// tests the value that was there.
        /// </summary>
        private readonly int workers = JobsUtility.JobWorkerCount;

        /// <summary>
        /// The order matters: the worker count drops before work can be scheduled, and a fresh
        /// registry is initialized before the fresh manager starts.
        /// </summary>
        public CullingModule()
        {
            JobsUtility.JobWorkerCount = 0;
            Executers.ResetForTests();
            Executers.Instance.Initialize();
            SceneLodCullingManager.ResetForTests();
            manager.Initialize();
        }

        /// <summary>
        /// A property and not a stored reference, so that it follows Instance after the reset in
        /// the constructor.
        /// </summary>
        public SceneLodCullingManager manager => SceneLodCullingManager.Instance;

        public void Dispose()
        {
            // The manager is disposed while Instance still leads to the one started here; after
            // the reset that way to it would be lost.
            manager.Dispose();
            SceneLodCullingManager.ResetForTests();
            Executers.ResetForTests();
            JobsUtility.JobWorkerCount = workers;
        }
    }
}
