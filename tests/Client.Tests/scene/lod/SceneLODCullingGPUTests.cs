/*
 * Checks SceneLODCullingGPU in two ways. Some tests build a culler directly, fill its records with
 * TryUpdateBuffer, write levels into visibleObjectDataList as a readback would, and call
 * UpdateRenderers to see them applied. Others enable a component through Scene and step the
 * headless host, so that the pass, its dispatch and its readback run in real frames. The culling
 * state links the two halves: a pass in flight blocks the next one until its answer arrives, fails
 * or the culler is disposed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Client.Tests.Scene.Culling;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>
/// The GPU culler on the null device: its records, the pass it records, the one-pass-in-flight state machine with
/// its readback, and the budgeted renderer updates. Frames are the client pipeline's, with the shipped kernel.
/// </summary>
[Collection("Engine")]
public sealed class SceneLODCullingGPUTests : IDisposable
{
    /// <summary>
    /// Fields initialize in order, so the host exists before the fixture creates engine objects;
    /// Dispose takes the host down last.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MeshLodFixture f = new();
    /// <summary>
    /// The camera size is static and some tests overwrite it, so the earlier value is kept for
    /// Dispose to put back.
    /// </summary>
    private readonly (int width, int height) cameraSize = (Cameras.s_cameraWidth, Cameras.s_cameraHeight);

    public SceneLODCullingGPUTests()
    {
        SystemInfos.Reset();
        Executers.ResetForTests();
        Executers.Instance.Initialize();
        LODs.ResetForTests();
        LODs.Instance.Initialize();
        // The GPU culler needs the switch, its compute shader and a culling setting on the asset,
        // so all three are in place before a component is enabled.
        f.lodSetting.useGPUDriven = true;
        f.lodSetting.gpuCullingSetting.cullingShader = CullingFixture.LoadCompute("lod_culling.compute");
        f.asset.cullingSetting = f.Add(ScriptableObject.CreateInstance<CullingSetting>());
        f.asset.cullingSetting.useFrustum = true;
        SRPEngine.isEngineRunning = true;
    }

    public void Dispose()
    {
        SRPEngine.isEngineRunning = false;
        f.Dispose();
        LODs.Instance.Dispose();
        LODs.ResetForTests();
        Executers.ResetForTests();
        SystemInfos.Reset();
        (Cameras.s_cameraWidth, Cameras.s_cameraHeight) = cameraSize;
        host.Dispose();
    }

    /// <summary>
    /// Rocks from 5 m outwards in 0.1 m steps with a slight sideways shift, so all have distinct
    /// positions in front of the camera.
    /// </summary>
    private static Vector3[] Row(int count) => Enumerable.Range(0, count).Select(i => new Vector3(i * 0.01f, 0, 5 + i * 0.1f)).ToArray();

    /// <summary>
    /// The pool is new and has no loader, so the only level meshes are those a test puts in.
    /// Without thresholds the usual three are used.
    /// </summary>
    private SceneLODCullingGPU Culler(GameObject root, params float[] thresholds) =>
        new(root, f.Data(root, 0.01f, thresholds.Length == 0 ? [0.5f, 0.2f, 0.1f] : thresholds), new SceneLodMeshPool());

    /// <summary>A component on the rocks, under the real frame driver with a loader installed.</summary>
    private SRPSceneLOD Scene(GameObject root)
    {
        // The root stays inactive until lodData is set, so the component starts with its data; the
        // loader is installed afterwards and reaches the listed component.
        root.SetActive(false);
        var lod = root.AddComponent<SRPSceneLOD>();
        lod.lodData = f.Data(root, 0.01f, 0.5f, 0.2f, 0.1f);
        root.SetActive(true);
        LODs.Instance.SetAssetLoader(f.loader);
        return lod;
    }

    /// <summary>
    /// Other passes of the frame may dispatch as well, so only the LOD kernel's entries count.
    /// </summary>
    private int[] Groups()
    {
        return host.Device.Dispatches.Where(d => d.KernelName == SceneLODCullingGPU.KernelName).Select(d => d.GroupsX).ToArray();
    }

    /// <summary>
    /// The sizes are fixed because the buffers are shared with the compute kernel: a field added or
    /// reordered on one side only would make it read wrong values. An answer is just the int
    /// lodLevel.
    /// </summary>
    [Fact]
    public void The_records_are_44_bytes_and_the_answers_4()
    {
        Assert.Equal(44, Unsafe.SizeOf<SceneLODCullingGPU.CullingObjectDataCS>());
        Assert.Equal(4, Unsafe.SizeOf<SceneLODCullingGPU.VisibleObjectDataCS>());
    }

    /// <summary>
    /// The group count rounds up: 64 renderers fill one group and the 65th needs a second.
    /// </summary>
    [Theory]
    [InlineData(65, 2)]
    [InlineData(64, 1)]
    [InlineData(1, 1)]
    public void A_pass_dispatches_one_group_per_64_renderers(int renderers, int groups)
    {
        var lod = Scene(f.Root(Row(renderers)));
        // Recording must be on before the step, or the frame's dispatch would not be listed.
        host.Device.Recording = true;
        host.Step();
        Assert.IsType<SceneLODCullingGPU>(lod.sceneLodCulling);
        Assert.Equal([groups], Groups());
        var pass = host.Device.Dispatches.Single(d => d.KernelName == SceneLODCullingGPU.KernelName);
        Assert.Equal("Hidden/Culling/LodCulling", pass.Shader.name);
    }

    /// <summary>
    /// With a larger side of 1920, 0.25 gives 480 and 0.12 gives 230.4, cut to 230. The vector has
    /// room for three levels, so a fourth threshold is dropped and missing ones are 0.
    /// </summary>
    public static TheoryData<float[], Vector3> Thresholds => new()
    {
        { [0.25f], new Vector3(480, 0, 0) },
        { [0.5f, 0.2f, 0.1f, 0.05f], new Vector3(960, 384, 192) },
        { [0.3f, 0.12f], new Vector3(576, 230, 0) },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Thresholds_are_whole_pixels_of_the_larger_camera_side(float[] thresholds, Vector3 expected)
    {
        (Cameras.s_cameraWidth, Cameras.s_cameraHeight) = (1920, 1080);
        // The factor doubles the baked cull size, 0.01 to 0.02. The extent is half the 1 m cube,
        // and each answer starts at level 0 until a readback replaces it.
        f.lodSetting.gpuCullingSetting.cullMulFactor = 2f;
        var culler = Culler(f.Root(new Vector3(0, 0, 5)), thresholds);
        culler.TryUpdateBuffer(f.context);
        var record = Assert.Single(culler.cullingObjectDataList);
        Assert.Equal(expected, record.lodScreenSize);
        Assert.Equal(0.02f, record.cullingSize, 6);
        Assert.Equal(new Vector3(0, 0, 5), record.center);
        Assert.Equal(new Vector3(0.5f), record.extent);
        Assert.Equal(0, culler.visibleObjectDataList.Single().lodLevel);
        culler.Dispose();
    }

    [Fact]
    public void A_new_camera_size_rebuilds_the_records()
    {
        (Cameras.s_cameraWidth, Cameras.s_cameraHeight) = (1920, 1080);
        var culler = Culler(f.Root(new Vector3(0, 0, 5)), 0.25f);
        culler.TryUpdateBuffer(f.context);
        // Clearing the flag by hand leaves the changed camera size as the only reason to rebuild.
        // The larger side is now the height: 0.25 * 1000 = 250.
        culler.isDirty = false;
        (Cameras.s_cameraWidth, Cameras.s_cameraHeight) = (800, 1000);
        culler.TryUpdateBuffer(f.context);
        Assert.Equal(250f, culler.cullingObjectDataList[0].lodScreenSize.X);
        culler.Dispose();
    }

    [Fact]
    public void One_pass_is_in_flight_at_most_and_its_answer_arrives_in_a_later_frame()
    {
        var lod = Scene(f.Root(Row(10)));
        host.Device.Recording = true;
        host.Step();
        var culler = (SceneLODCullingGPU)lod.sceneLodCulling!;
        Assert.Equal(SceneLODCullingGPU.CullingState.InCullingAndWaitReadback, culler.cullingState);
        // A second call before the answer records nothing.
        host.Device.Dispatches.Clear();
        culler.Culling(f.context);
        Assert.Empty(Groups());
        // A frame may take the answer and record the next pass at once, so WaitCulling need not be
        // visible between steps. The loop is therefore bounded, and a new dispatch is the proof
        // that the answer came.
        for (var i = 0; i < 4 && culler.cullingState != SceneLODCullingGPU.CullingState.WaitCulling; i++)
            host.Step();
        Assert.Contains(1, Groups());
    }

    [Fact]
    public void Passes_and_their_readbacks_allocate_nothing_once_warm()
    {
        // Whole frames of the client pipeline: each frame takes the last pass's answers and records the next pass.
        var lod = Scene(f.Root(Row(500)));
        // Ten frames let buffers and lists reach their final size before measuring.
        host.Step(10);
        var culler = (SceneLODCullingGPU)lod.sceneLodCulling!;
        var allocated = 0L;
        for (var frame = 0; frame < 20; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // A latency of 1 with a pass again in flight shows that each measured frame did the
            // full work, taking an answer and recording a pass, so the zero is not that of idle
            // frames.
            Assert.Equal((SceneLODCullingGPU.CullingState.InCullingAndWaitReadback, 1), (culler.cullingState, culler.lastReadbackLatency));
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Single changes at 3 and 257 are surrounded by unchanged entries, so an update that skips
    /// equal runs must still find them, both when hiding and when showing again.
    /// </summary>
    [Fact]
    public void An_answer_inside_a_run_of_unchanged_ones_is_applied()
    {
        var root = f.Root(Row(300));
        var culler = Culler(root);
        culler.TryUpdateBuffer(f.context);
        // The first update applies level 0 everywhere and gives the later ones a state to compare
        // with.
        culler.UpdateRenderers(f.context);
        Assert.All(culler.rendererList, r => Assert.True(r.IsActive()));
        culler.visibleObjectDataList[257] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = -1 };
        culler.visibleObjectDataList[3] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = -1 };
        culler.UpdateRenderers(f.context);
        Assert.Equal([3, 257], culler.rendererList.Select((r, i) => (r, i)).Where(x => !x.r.IsActive()).Select(x => x.i));
        culler.visibleObjectDataList[257] = default;
        culler.UpdateRenderers(f.context);
        Assert.Equal([3], culler.rendererList.Select((r, i) => (r, i)).Where(x => !x.r.IsActive()).Select(x => x.i));
        culler.Dispose();
    }

    [Fact]
    public void A_failed_readback_is_logged_keeps_the_levels_and_allows_the_next_pass()
    {
        var culler = Culler(f.Root(new Vector3(0, 0, 5), new Vector3(0, 0, 6)));
        culler.TryUpdateBuffer(f.context);
        culler.visibleObjectDataList[1] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = 2 };
        // The state is set by hand as if a pass were in flight, and a default request then plays
        // the failed readback. The level 2 written before must survive, and the culler must be
        // free to run again instead of waiting for good.
        culler.cullingState = SceneLODCullingGPU.CullingState.InCullingAndWaitReadback;
        culler.OnRequestAsyncReadback(default);
        Assert.Contains(f.log.Lines, l => l.Type == LogType.Error && l.Message == "[SceneLODCullingGPU] CullingRequestAsyncReadback Error");
        Assert.Equal([0, 2], culler.visibleObjectDataList.Select(v => v.lodLevel));
        Assert.True(culler.IsCanExecuteCulling(f.context));
        culler.Dispose();
    }

    [Fact]
    public void A_readback_completing_after_dispose_changes_nothing()
    {
        var root = f.Root(Row(3));
        var lod = Scene(root);
        host.Step();
        var culler = (SceneLODCullingGPU)lod.sceneLodCulling!;
        Assert.Equal(SceneLODCullingGPU.CullingState.InCullingAndWaitReadback, culler.cullingState);
        // The pass of the first step still has its readback outstanding. The later steps let it
        // complete, and it must not bring the state back from StopCulling or write levels.
        culler.Dispose();
        host.Step(3);
        Assert.Equal(SceneLODCullingGPU.CullingState.StopCulling, culler.cullingState);
        Assert.DoesNotContain(culler.visibleObjectDataList, v => v.lodLevel != 0);
        Assert.Empty(culler.rendererList);
    }

    [Fact]
    public void Switching_analysis_off_refreshes_before_any_culler_runs_and_shows_everything_at_level_0()
    {
        var root = f.Root(Row(3));
        var lod = Scene(root);
        host.Step();
        var culler = (SceneLODCullingGPU)lod.sceneLodCulling!;
        // Levels are written by hand so that one rock is hidden and one wants another level before
        // the switch, which gives the restore something to undo.
        culler.visibleObjectDataList[0] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = -1 };
        culler.visibleObjectDataList[1] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = 1 };
        culler.UpdateRenderers(f.context);
        Assert.Equal(0u, MeshLodFixture.Renderers(root).First().renderingLayerMask);

        f.lodSetting.analyze.off = true;
        host.Device.Recording = true;
        host.Step();
        Assert.Equal(SceneLODCullingGPU.CullingState.StopCulling, culler.cullingState);
        Assert.Empty(LODs.Instance.lodcullings);
        // No dispatch in the very frame of the switch shows that the module dropped the culler
        // before running any.
        Assert.Empty(Groups());
        Assert.All(MeshLodFixture.Renderers(root), r => Assert.Equal(MeshLodFixture.Layers, r.renderingLayerMask));
        Assert.Equal(["own0", "own1", "own2"], Enumerable.Range(0, 3).Select(i => MeshLodFixture.MeshOf(root, i)!.name));
    }

    /// <summary>
    /// One threshold means level 1 is the highest, so an answer of 4 becomes 1 and shows the pooled
    /// mesh. An answer of -1 only clears the layers and leaves the mesh as it is; Dispose brings
    /// the layers back.
    /// </summary>
    [Fact]
    public void Minus_one_hides_and_leaves_the_mesh_and_levels_above_the_count_are_clamped()
    {
        var root = f.Root(new Vector3(0, 0, 5), new Vector3(0, 0, 6));
        var culler = Culler(root, 0.5f);
        culler.meshPool!.LoadCallBack(f.Add(new Mesh { name = "lod1" }), 7, 1, 71);
        culler.TryUpdateBuffer(f.context);
        culler.visibleObjectDataList[0] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = -1 };
        culler.visibleObjectDataList[1] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = 4 };
        culler.UpdateRenderers(f.context);
        Assert.Equal([0u, MeshLodFixture.Layers], MeshLodFixture.Renderers(root).Select(r => r.renderingLayerMask));
        Assert.Equal("own0", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal("lod1", MeshLodFixture.MeshOf(root, 1)!.name);
        Assert.Equal(1, culler.rendererList[1].GetLodLevel());
        culler.Dispose();
        Assert.All(MeshLodFixture.Renderers(root), r => Assert.Equal(MeshLodFixture.Layers, r.renderingLayerMask));
    }

    /// <summary>
    /// A frame hides one renderer more than the visibility setting: 800 gives 801, then 1602, and
    /// the third frame ends at the last of the 2000. A mesh budget of 0 lifts the limit for
    /// visibility too, as the 800 and 0 row shows.
    /// </summary>
    [Theory]
    [InlineData(800, 50, new[] { 801, 1602, 2000 })]
    [InlineData(0, 0, new[] { 2000, 2000, 2000 })]
    [InlineData(800, 0, new[] { 2000, 2000, 2000 })]
    [InlineData(100, 50, new[] { 101, 202, 303 })]
    public void Visibility_changes_are_budgeted_from_the_cursor_towards_the_end(int visibility, int mesh, int[] hiddenAfter)
    {
        f.lodSetting.gpuCullingSetting.updateObjVisibilityPerFrame = visibility;
        f.lodSetting.gpuCullingSetting.updateObjMeshLodPerFrame = mesh;
        var root = f.Root(Enumerable.Range(0, 2000).Select(i => new Vector3(0, 0, 5 + i * 0.01f)).ToArray());
        var culler = Culler(root);
        culler.TryUpdateBuffer(f.context);
        // All renderers are to be hidden, so the count after each frame is exactly the number of
        // changes made so far.
        for (var i = 0; i < 2000; i++)
            culler.visibleObjectDataList[i] = new SceneLODCullingGPU.VisibleObjectDataCS { lodLevel = -1 };
        var hidden = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            culler.UpdateRenderers(f.context);
            hidden.Add(culler.rendererList.Count(r => !r.IsActive()));
        }
        Assert.Equal(hiddenAfter, hidden);
        culler.Dispose();
    }

    /// <summary>
    /// Being a simulator stands for lacking readback here. The choice is made when the culler is
    /// built, so SetDirty(true) is needed for the changed value to take effect.
    /// </summary>
    [Fact]
    public void Without_async_readback_the_component_builds_the_CPU_culler()
    {
        SystemInfos.SetIsSimulator(true);
        var lod = Scene(f.Root(Row(3)));
        Assert.IsType<SceneLODCullingCPU>(lod.sceneLodCulling);
        SystemInfos.SetIsSimulator(false);
        lod.SetDirty(true);
        Assert.IsType<SceneLODCullingGPU>(lod.sceneLodCulling);
    }
}
