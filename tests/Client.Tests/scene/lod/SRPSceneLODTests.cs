/*
 * Drives the scene LOD component and the LODs module together and checks what reaches the
 * renderers. Scene builds two rocks and enables an SRPSceneLOD on them, which registers with
 * LODs.Instance; Frames then runs the module's render-begin step, and Masks reads the result as
 * rendering layers. The module, the executers and the system infos are static state, so the
 * constructor resets them before each test and Dispose does so again afterwards. A culler needs a
 * loader and two main camera frames before its first result shows, which is why most tests call
 * SetAssetLoader and then Frames(2).
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SimpleDayNight;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>
/// The scene component and the module: registration, the loader, rebuilding on settings changes, the switches, the
/// data errors found while gathering, and the level lightmaps. Camera frames are the module's render-begin step.
/// </summary>
[Collection("Engine")]
public sealed class SRPSceneLODTests : IDisposable
{
    private readonly MeshLodFixture f = new();

    /// <summary>
    /// The executers are initialized before the module. A minimum distance of 0 keeps near rocks
    /// from being treated as full size, and GPU culling is off so that Scene yields the CPU culler
    /// unless a test switches it.
    /// </summary>
    public SRPSceneLODTests()
    {
        SystemInfos.Reset();
        Executers.ResetForTests();
        Executers.Instance.Initialize();
        LODs.ResetForTests();
        LODs.Instance.Initialize();
        f.lodSetting.cpuCullingSetting.minDistance = 0f;
        f.lodSetting.useGPUDriven = false;
    }

    public void Dispose()
    {
        // The fixture destroys its objects first, while the module the components registered with
        // is still there; only then is the module disposed and the static state reset.
        f.Dispose();
        LODs.Instance.Dispose();
        LODs.ResetForTests();
        Executers.ResetForTests();
        SystemInfos.Reset();
    }

    /// <summary>A rock field (one at 3 m, one behind the camera) with its component enabled once the data is in.</summary>
    private (SRPSceneLOD lod, GameObject root) Scene(Action<SceneLODsData>? edit = null)
    {
        // A cull size of 0 means no rock is hidden for being small, so only the one at -30 m,
        // outside the view, can get mask 0. The one at 3 m measures about 0.29 and wants level 1,
        // between the thresholds 0.5 and 0.2.
        var root = f.Root(new Vector3(0, 0, 3), new Vector3(0, 0, -30));
        // The root is inactive while the component is added, so enabling waits until lodData is
        // set and edit has changed the data; otherwise the component would start without data.
        root.SetActive(false);
        var data = f.Data(root, 0f, 0.5f, 0.2f, 0.1f);
        edit?.Invoke(data);
        var lod = root.AddComponent<SRPSceneLOD>();
        lod.lodData = data;
        root.SetActive(true);
        return (lod, root);
    }

    /// <summary>
    /// Without a context the fixture's main camera is used. For the CPU culler one frame starts the
    /// job and the next takes its result, so an even count ends on an applied result.
    /// </summary>
    private void Frames(int count, PipelineContext? context = null)
    {
        for (var i = 0; i < count; i++)
            LODs.Instance.Execute(ProcessStep.CameraRenderBegin, context ?? f.context);
    }

    /// <summary>
    /// Masks come in child order: index 0 is the rock in front, index 1 the one behind; 0 means
    /// hidden.
    /// </summary>
    private static uint[] Masks(GameObject root) => MeshLodFixture.Renderers(root).Select(r => r.renderingLayerMask).ToArray();

    [Fact]
    public void An_enabled_component_is_listed_once_and_gets_the_loader()
    {
        var (lod, _) = Scene();
        lod.enabled = false;
        Assert.Empty(LODs.Instance.sceneLods);
        Assert.Empty(LODs.Instance.lodcullings);
        lod.enabled = true;
        // The component is already listed from being enabled, so this second registration must
        // leave one entry and one culler.
        LODs.Instance.AddSRPLod(lod);
        Assert.Same(lod, Assert.Single(LODs.Instance.sceneLods));
        Assert.IsType<SceneLODCullingCPU>(Assert.Single(LODs.Instance.lodcullings));

        LODs.Instance.SetAssetLoader(f.loader);
        Assert.Same(f.loader, lod.meshPool.assetLoader);
        // The loader has to reach both a component that was there before it was set and one that
        // is enabled later.
        var (later, _) = Scene();
        Assert.Same(f.loader, later.meshPool.assetLoader);
    }

    /// <summary>
    /// The two negative cases end with the same scene being culled by the main camera, which shows
    /// that the missing loader and the camera kind were what held culling back.
    /// </summary>
    [Fact]
    public void Nothing_is_culled_before_a_loader_exists_nor_for_other_cameras()
    {
        var (_, root) = Scene();
        Frames(3);
        Assert.Equal([MeshLodFixture.Layers, MeshLodFixture.Layers], Masks(root));

        LODs.Instance.SetAssetLoader(f.loader);
        var ui = new PipelineContext(f.asset) { lodSetting = f.lodSetting, camera = f.camera, isUIcamera = true };
        Frames(3, ui);
        Assert.Equal([MeshLodFixture.Layers, MeshLodFixture.Layers], Masks(root));

        Frames(2);
        Assert.Equal([MeshLodFixture.Layers, 0u], Masks(root));
    }

    /// <summary>
    /// With the GPU switch on, a simulator still gets a CPU culler, but a new instance of it: the
    /// change of setting forces the rebuild, not the change of type.
    /// </summary>
    [Theory]
    [InlineData(false, typeof(SceneLODCullingGPU))]
    [InlineData(true, typeof(SceneLODCullingCPU))]
    public void Changing_the_GPU_switch_rebuilds_every_culler_at_the_next_main_camera_frame(bool simulator, Type expected)
    {
        SystemInfos.SetIsSimulator(simulator);
        var (a, rootA) = Scene();
        var (b, _) = Scene();
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(2);
        // These references are kept to prove that both old cullers were replaced and disposed.
        var before = new[] { a.sceneLodCulling, b.sceneLodCulling };
        Assert.All(before, c => Assert.IsType<SceneLODCullingCPU>(c));
        Assert.Equal(0u, Masks(rootA)[1]);

        f.lodSetting.useGPUDriven = true;
        // One frame is enough to rebuild but not for a new CPU culler to apply a job result, so
        // the mask checked at the end is the restored one.
        Frames(1);
        Assert.All(new[] { a, b }, c => Assert.True(c.IsUseGpuDrivenInSetting()));
        Assert.DoesNotContain(a.sceneLodCulling, before);
        Assert.DoesNotContain(b.sceneLodCulling, before);
        Assert.All(before, c => Assert.True(((SceneLODCullingCPU)c!).hasDiposed));
        Assert.IsType(expected, a.sceneLodCulling);
        Assert.IsType(expected, b.sceneLodCulling);
        Assert.Equal(2, LODs.Instance.lodcullings.Count);
        // The old culler showed the rock it had hidden before the new one gathered it.
        Assert.Equal(MeshLodFixture.Layers, Masks(rootA)[1]);
    }

    [Fact]
    public void A_rebuilt_CPU_culler_gathers_the_renderers_as_they_were_and_culls_them_again()
    {
        var (a, rootA) = Scene();
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(2);
        Assert.Equal(0u, Masks(rootA)[1]);
        // SetDirty(true) rebuilds inside the call, with no frame between it and the next check.
        // The hidden rock must be shown before it is gathered: if the new culler recorded 0 as
        // originalLayer, showing the rock again would leave it invisible.
        a.SetDirty(true);
        Assert.Equal(MeshLodFixture.Layers, ((SceneLODCullingCPU)a.sceneLodCulling!).rendererList[1].originalLayer);
        Frames(2);
        Assert.Equal(0u, Masks(rootA)[1]);
    }

    [Fact]
    public void Switching_analysis_off_builds_no_culler_and_shows_everything_as_it_was()
    {
        var (lod, root) = Scene();
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(2);
        Assert.Equal(0u, Masks(root)[1]);
        // The rock at 3 m has asked for level 1 by now; the count must not grow once analysis is
        // off.
        var asked = f.loader.requests.Count;

        f.lodSetting.analyze.off = true;
        Frames(3);
        Assert.Empty(LODs.Instance.lodcullings);
        Assert.True(lod.IsOffInSetting());
        Assert.Equal([MeshLodFixture.Layers, MeshLodFixture.Layers], Masks(root));
        Assert.Equal(["own0", "own1"], new[] { MeshLodFixture.MeshOf(root, 0)!.name, MeshLodFixture.MeshOf(root, 1)!.name });
        Assert.Equal(asked, f.loader.requests.Count);
    }

    [Fact]
    public void Culling_switched_off_restores_the_renderers_and_on_builds_again()
    {
        var (lod, root) = Scene();
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(2);
        // Unlike the settings switches, this acts at once: the culler is gone and the layers are
        // back before another frame runs, and later frames must not build a new one.
        lod.SetCullingEnabled(false);
        Assert.Empty(LODs.Instance.lodcullings);
        Assert.Equal([MeshLodFixture.Layers, MeshLodFixture.Layers], Masks(root));
        Frames(2);
        Assert.Equal([MeshLodFixture.Layers, MeshLodFixture.Layers], Masks(root));

        lod.SetCullingEnabled(true);
        Frames(2);
        Assert.Equal([MeshLodFixture.Layers, 0u], Masks(root));
    }

    /// <summary>
    /// Each row pairs the fault that the test plants with the exact error line expected in the log.
    /// </summary>
    public static TheoryData<string, string> DataErrors => new()
    {
        { "path", "[SceneLOD] Transform结点数量对不上！请点击构建数据！" },
        { "renderer", "[SceneLOD] MeshRenderer组件丢失！请点击构建数据！Rock1" },
        { "lightmaps", "[SceneLOD] LightMapInfos数量对不上！请点击构建数据！" },
        { "index", "[SceneLOD] 第1个渲染器的MeshInfo索引越界！请点击构建数据！" },
        { "lods", "[SceneLOD] 第0个渲染器的LOD数量对不上！请点击构建数据！" },
    };

    /// <summary>
    /// Each fault breaks one agreement between the baked data and the hierarchy. The refused culler
    /// stays listed but is disposed, so further frames leave the renderers alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataErrors))]
    public void Data_that_no_longer_fits_is_refused_while_gathering_and_hides_nothing(string fault, string message)
    {
        var (_, root) = Scene(data =>
        {
            switch (fault)
            {
                case "path":
                    // Rock 1 has no children, so the path child 1, then child 0 leads nowhere.
                    data.transformPaths[1] = new TransformPath { path = [1, 0] };
                    break;
                case "lightmaps":
                    data.lightMapInfos.RemoveAt(1);
                    break;
                case "index":
                    // The data has a single mesh info, so 0 is the only valid index.
                    data.indexMap[1] = 3;
                    break;
                case "lods":
                    // Three thresholds give four lods entries and a lodCount of 3, as level 0 is
                    // not counted; 4 no longer agrees with the array.
                    data.meshInfos[0] = data.meshInfos[0] with { lodCount = 4 };
                    break;
            }
        });
        // This fault needs the built hierarchy, so it cannot be planted through edit, and the data
        // must be gathered a second time to meet it.
        if (fault == "renderer")
        {
            // Renderer 1 loses its mesh renderer before the data is gathered again.
            Engine.Object.DestroyImmediate(root.transform.GetChild(1).GetComponent<MeshRenderer>());
            root.GetComponent<SRPSceneLOD>()!.SetDirty(true);
        }
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(4);
        Assert.Contains(f.log.Lines, l => l.Type == LogType.Error && l.Message == message);
        var culler = (SceneLODCullingCPU)Assert.Single(LODs.Instance.lodcullings);
        Assert.True(culler.hasDiposed);
        Assert.All(MeshLodFixture.Renderers(root).Where(r => r is not null), r => Assert.Equal(MeshLodFixture.Layers, r.renderingLayerMask));
    }

    /// <summary>
    /// The engine has 10 lightmaps, so the level 1 block starts at 10. Its three textures put level
    /// 2 at 13 and the total at 15; a null texture is left out, which gives 12 and 14.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 10, 13 }, 15)]
    [InlineData(true, new[] { 10, 12 }, 14)]
    public void Level_lightmaps_are_appended_once_after_the_engine_ones(bool emptyMiddle, int[] offsets, int total)
    {
        LightmapSettings.lightmaps = Enumerable.Range(0, 10).Select(_ => new LightmapData { lightmapColor = Texture() }).ToArray();
        var (lod, _) = Scene(data => data.lightMapTextures.AddRange(
        [
            new LightMapTexture { lightmapColors = [Texture(), emptyMiddle ? null : Texture(), Texture()] },
            new LightMapTexture { lightmapColors = [Texture(), Texture()] },
        ]));
        var level2 = lod.lodData!.lightMapTextures[1].lightmapColors[0];
        lod.UpdateLodLightMaps();
        // The repeated call must not append the blocks again or move the offsets.
        lod.UpdateLodLightMaps();
        Assert.Equal(offsets, lod.lightMapIndexOffsetMap);
        var lightmaps = LightmapSettings.lightmaps;
        Assert.Equal(total, lightmaps.Length);
        Assert.Same(level2, lightmaps[offsets[1]].lightmapColor);
    }

    /// <summary>
    /// The final index is the level's offset plus the index within its block: level 2 has offset 13
    /// and slot 1, which gives 14. Level 0 uses its index 2 without an offset, and that is what
    /// switching culling off brings back.
    /// </summary>
    [Fact]
    public void A_level_2_renderer_takes_its_slot_in_the_level_block_and_tells_its_night_lightmap()
    {
        var slot = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        var (lod, root) = Scene(data =>
        {
            // The rock at 3 m wants level 1 (0.866 / 3 = 0.29); thresholds (0.5, 0.3, 0.1) make it level 2.
            data.meshInfos[0] = MeshLodFixture.MeshInfo(7, 0f, 0.5f, 0.3f, 0.1f);
            data.lightMapInfos[0] = new SceneLightMapInfo
            {
                lightMapInfos = [new LightMapInfo { lightMapIndex = 2 }, new LightMapInfo { level = 1 }, new LightMapInfo { level = 2, lightMapIndex = 1, lightmapScaleOffset = slot }],
            };
        });
        var dayNight = root.transform.GetChild(0).gameObject.AddComponent<SimpleDayNightLightMap>();
        // The offsets are written by hand, so no real lightmaps are needed.
        lod.lightMapIndexOffsetMap.AddRange([10, 13]);
        // Pooling the mesh under key 7, level 2 beforehand lets the renderer reach level 2 without
        // a load.
        lod.meshPool.LoadCallBack(f.Add(new Mesh { name = "lod2" }), 7, 2, 72);
        LODs.Instance.SetAssetLoader(f.loader);
        Frames(2);
        var renderer = MeshLodFixture.Renderers(root).First();
        Assert.Equal("lod2", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal(14, renderer.lightmapIndex);
        Assert.Equal(slot, renderer.lightmapScaleOffset);
        Assert.Equal(2, dayNight.lodLevel);

        lod.SetCullingEnabled(false);
        Assert.Equal(2, renderer.lightmapIndex);
        Assert.Equal(0, dayNight.lodLevel);
    }

    /// <summary>
    /// Of two entries for level 1 the first wins; its x and y become the scale, z and w the offset.
    /// Level 3 has no entry, so the level is recorded while the lightmap stays.
    /// </summary>
    [Fact]
    public void The_night_lightmap_takes_the_first_entry_of_a_level_and_keeps_its_own_without_one()
    {
        var go = f.Add(new GameObject("night"));
        var dayNight = go.AddComponent<SimpleDayNightLightMap>();
        var first = Texture();
        dayNight.lightMapLodInfoList.AddRange(
        [
            new SimpleDayNightLightMap.LightMapLodInfo { lodLevel = 1, lightMap = first, lightmapScaleOffset = new Vector4(2, 3, 0.5f, 0.25f) },
            new SimpleDayNightLightMap.LightMapLodInfo { lodLevel = 1, lightMap = Texture() },
        ]);
        dayNight.SetLodLevel(1);
        Assert.Same(first, dayNight.lightMap);
        Assert.Equal(new Vector2(2, 3), dayNight.scale);
        Assert.Equal(new Vector2(0.5f, 0.25f), dayNight.offset);
        dayNight.SetLodLevel(3);
        Assert.Equal(3, dayNight.lodLevel);
        Assert.Same(first, dayNight.lightMap);
    }

    /// <summary>
    /// Textures are registered with the fixture, which destroys them on Dispose.
    /// </summary>
    private Texture2D Texture() => f.Add(new Texture2D(2, 2));
}
