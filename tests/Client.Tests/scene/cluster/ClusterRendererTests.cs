/*
 * Drives frames through a headless host whose pipeline runs a callback per camera. Frame installs
 * that callback, clears the earlier recording, steps the host once and leaves the compute
 * dispatches, device calls and draws of that frame for the test to assert on. Clusters is a
 * singleton, so the constructor and Dispose both reset it, and a test normally adds a camera and
 * hands an asset to SetClusterData before calling Frame. The host's device takes the place of the
 * fixture's, which is why assets come from the static NewAsset and are destroyed here.
 */
using Client.Tests.Render.Targets;
using Client.Tests.Scene.Culling;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

/// <summary>
/// The cluster renderer through real frames on the null device: which kernels run with how many groups, which batches
/// are drawn with which offsets, per camera and per setting, and what disabling the scene component releases.
/// </summary>
[Collection("Engine")]
public sealed class ClusterRendererTests : IDisposable
{
    /// <summary>
    /// Forward compiles a variant with the triangle culling keyword, so a draw can report whether
    /// it was on; DepthOnly is there for the early depth draws, which use a pass of that name.
    /// </summary>
    private const string ForwardAndDepthShader = """
        #shader Test/Lit_Cluster
        #pass Forward
        #tags LightMode=Forward
        #pragma multi_compile _ _CLUSTER_TRIANGLE_CULLING_ON
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        #pass DepthOnly
        #tags LightMode=DepthOnly
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        void main() { }
        """;

    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly TargetStackPipelineAsset asset = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();
    private readonly ClusterSetting setting = ScriptableObject.CreateInstance<ClusterSetting>();
    private readonly Shader shader = Shader.FromSource(ForwardAndDepthShader);
    private readonly List<Engine.Object> made = [];
    private readonly Clusters clusters;
    /// <summary>
    /// One entry per draw of the last Frame, copied at the moment of drawing.
    /// </summary>
    private readonly List<(string pass, int offset, int argsOffset, IReadOnlyList<string> keywords)> draws = [];

    public ClusterRendererTests()
    {
        setting.useCluster = true;
        setting.cullingShader = CullingFixture.LoadCompute("cluster_culling.compute");
        setting.triangleCullingShader = CullingFixture.LoadCompute("cluster_triangle.compute");
        asset.settings.clusterSetting = setting;
        GraphicsSettings.defaultRenderPipeline = asset;
        // Reset comes before Instance is read, so no context or asset from an earlier test carries
        // over.
        Clusters.ResetForTests();
        clusters = Clusters.Instance;
        clusters.Initialize();
        // The offset is a global shader value that changes between batches, so it has to be read
        // inside the event; after the frame just the last one would remain.
        host.Device.Drawing += draw => draws.Add((draw.pass.pass.name, Shader.GetGlobalInteger(ClusterShaderID.ClusterDataIndicesOffset),
            draw.argumentsOffset, draw.pass.keywords.ToArray()));
    }

    public void Dispose()
    {
        // One step without the pipeline runs before the clusters are disposed, so no camera
        // callback reaches them afterwards. The objects go next, while the host still exists.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        clusters.Dispose();
        Clusters.ResetForTests();
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        host.Dispose();
        log.Dispose();
    }

    /// <summary>An asset of <paramref name="clusters"/> clusters in the given batches, each batch with the test material.</summary>
    private ClusterData Asset(int clusterCount, params (int offset, int count)[] batches)
    {
        var data = ClusterFixture.NewAsset(ClusterFixture.ClusterFile(clusterCount), clusterCount, batches);
        made.Add(data);
        foreach (var batch in data.clusterBatchList)
            batch.shader = shader;
        return data;
    }

    private Camera NewCamera(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        made.Add(go);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// One recorded frame: each camera culls as the pipeline does and draws the clusters <paramref name="times"/> times,
    /// then ends; the camera named <paramref name="sceneCameraName"/> is the edit-mode camera.
    /// </summary>
    private void Frame(int times = 1, string? sceneCameraName = null)
    {
        asset.perCamera = (c, _, camera) =>
        {
            // The tag is set ahead of culling and drawing, as it decides whether an otherwise
            // unsupported camera draws clusters.
            if (camera.name == sceneCameraName)
                c.SetCameraTag(CameraTag.SceneCamera);
            c.cullingResults = RenderPipelineUtil.GetCullingResults(c, false);
            for (var i = 0; i < times; i++)
                clusters.DrawOpaque(c);
            clusters.Execute(ProcessStep.CameraRenderEnd, c);
        };
        host.Device.ClearRecording();
        draws.Clear();
        host.Device.Recording = true;
        host.Step();
        host.Device.Recording = false;
    }

    private int Dispatched(string kernel) => host.Device.Dispatches.Count(d => d.KernelName == kernel);

    /// <summary>
    /// The culling needs three groups for 130 clusters, which fits 64 clusters to a group: 64 + 64
    /// + 2. Clear and compaction take two groups, one for each batch. Comparing whole arrays also
    /// proves that each of these kernels was dispatched just once.
    /// </summary>
    [Fact]
    public void One_hundred_and_thirty_clusters_cull_in_three_groups_and_batch_in_one_group_per_batch()
    {
        NewCamera("Main", "MainCamera");
        clusters.SetClusterData(Asset(130, (0, 100), (100, 30)));
        Frame();

        var byKernel = host.Device.Dispatches.GroupBy(d => d.KernelName).ToDictionary(g => g.Key, g => g.Select(d => (d.GroupsX, d.GroupsY, d.GroupsZ)).ToArray());
        Assert.Equal([(3, 1, 1)], byKernel[ClusterCulling.KernelCulling]);
        Assert.Equal([(1, 1, 1)], byKernel[ClusterCulling.KernelStatistics]);
        Assert.Equal([(2, 1, 1)], byKernel[ClusterCulling.KernelClear]);
        Assert.Equal([(3, 1, 1)], byKernel[ClusterCulling.KernelBatch]);
        Assert.Equal([(2, 1, 1)], byKernel[ClusterCulling.KernelCompaction]);
        Assert.DoesNotContain(host.Device.Dispatches, d => d.KernelName.StartsWith("CSTriangle", StringComparison.Ordinal));
        // The culling ran before the batches, the batches before the draws.
        var calls = host.Device.Calls;
        var cull = calls.FindIndex(l => l.Contains(ClusterCulling.KernelCulling));
        var batch = calls.FindIndex(l => l.Contains(ClusterCulling.KernelBatch));
        var draw = calls.FindIndex(l => l.StartsWith("Draw ClusterMesh", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing call, so the check on cull, followed by the strict
        // order, also catches an absent batch or draw.
        Assert.True(cull >= 0 && cull < batch && batch < draw, string.Join('\n', calls));
        Assert.Equal(2, draws.Count);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Each_batch_draws_at_the_sum_of_the_clusters_before_it_with_its_own_arguments()
    {
        NewCamera("Main", "MainCamera");
        clusters.SetClusterData(Asset(15, (0, 10), (10, 0), (10, 5)));
        Frame();

        // Cluster counts 10, 0 and 5 give start offsets 0, 10 and 10. The empty batch is still
        // drawn, and each batch moves 20 bytes on in the argument buffer, the size of five 32-bit
        // indirect arguments.
        Assert.Equal([("Forward", 0, 0), ("Forward", 10, 20), ("Forward", 10, 40)], draws.Select(d => (d.pass, d.offset, d.argsOffset)));
        Assert.All(host.Device.Draws, d => Assert.Equal(-1, d.InstanceCount));
        var mesh = clusters.clusterContext!.clusterMesh!;
        // One mesh serves the three batches: 192 indices, the 64 triangles of a single cluster,
        // counting straight up.
        Assert.Equal(192, mesh.GetIndices(0).Length);
        Assert.Equal(Enumerable.Range(0, 192), mesh.GetIndices(0));
        Assert.All(host.Device.Draws, d => Assert.Same(mesh, d.Mesh));
    }

    [Fact]
    public void A_batch_without_its_material_or_pass_is_skipped_and_still_counts_in_the_offsets()
    {
        NewCamera("Main", "MainCamera");
        var data = Asset(15, (0, 4), (4, 6), (10, 5));
        // Batch 0 has no shader and batch 1 a shader without a Forward pass. Batch 2 still starts
        // at 4 + 6 = 10, because skipping a batch must not shift the clusters after it.
        data.clusterBatchList[0].shader = null;
        data.clusterBatchList[1].shader = Shader.FromSource(ClusterFixture.ShaderSource("Test/Unlit_Cluster").Replace("#pass Forward", "#pass Other"));
        clusters.SetClusterData(data);
        Frame();

        Assert.Equal([("Forward", 10)], draws.Select(d => (d.pass, d.offset)));
        Assert.True(log.Has(LogType.Error, "[ClusterMaterialBinder] cluster-test: batch 0 has no shader"));
    }

    [Fact]
    public void Triangle_culling_replaces_the_cluster_batch_pass_and_switches_the_draws_to_the_triangle_list()
    {
        NewCamera("Main", "MainCamera");
        setting.useTriangleCulling = true;
        clusters.SetClusterData(Asset(20, (0, 20)));
        Frame();

        var kernels = host.Device.Dispatches.Select(d => d.KernelName).ToArray();
        // The list fixes the order too: the statistics kernel appears twice, since it has to
        // refill the arguments ahead of each indirect pass.
        Assert.Equal([ClusterCulling.KernelCulling, ClusterCulling.KernelTriangleStatistics, ClusterCulling.KernelTriangleCulling, ClusterCulling.KernelClear,
            ClusterCulling.KernelTriangleStatistics, ClusterCulling.KernelTriangleBatch, ClusterCulling.KernelTriangleRender], kernels);
        // Both triangle passes take their group counts from the statistics kernel.
        Assert.All(host.Device.Dispatches.Where(d => d.KernelName is ClusterCulling.KernelTriangleCulling or ClusterCulling.KernelTriangleBatch),
            d => Assert.Same(clusters.clusterContext!.buffers!.dispatchIndirectBufferWithArgs, d.Arguments));
        Assert.Contains(ClusterShaderID.TriangleCullingKeyword, Assert.Single(draws).keywords);

        // The asset and its materials stay the same, so this catches a keyword left switched on
        // from the frame before.
        setting.useTriangleCulling = false;
        Frame();
        Assert.DoesNotContain(ClusterShaderID.TriangleCullingKeyword, Assert.Single(draws).keywords);
    }

    /// <summary>
    /// Batch 1 is the alpha-tested one. Left out of early depth it appears only in Forward, for 1 +
    /// 2 draws; included, it is in both passes, for 2 + 2.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "DepthOnly", "Forward", "Forward" })]
    [InlineData(true, new[] { "DepthOnly", "DepthOnly", "Forward", "Forward" })]
    public void Early_depth_leaves_out_alpha_tested_batches_unless_included_and_the_opaque_pass_draws_them(bool includeAlphaTest, string[] passes)
    {
        NewCamera("Main", "MainCamera");
        setting.earlyZ.useEarlyZ = true;
        setting.earlyZ.includeAlphaTest = includeAlphaTest;
        var data = Asset(8, (0, 5), (5, 3));
        data.clusterBatchList[1].renderQueue = ClusterDrawUtility.AlphaTestQueue;
        clusters.SetClusterData(data);
        Frame();

        Assert.Equal(passes, draws.Select(d => d.pass));
        // The clear and batch passes run for each draw, the culling once.
        Assert.Equal(1, Dispatched(ClusterCulling.KernelCulling));
        Assert.Equal(2, Dispatched(ClusterCulling.KernelClear));
        Assert.Equal(2, Dispatched(ClusterCulling.KernelBatch));
        Assert.Equal(2, Dispatched(ClusterCulling.KernelCompaction));
    }

    [Fact]
    public void The_main_and_the_edit_mode_camera_each_cull_once_per_frame()
    {
        NewCamera("Main", "MainCamera");
        NewCamera("Scene", "Untagged");
        clusters.SetClusterData(Asset(10, (0, 10)));
        // Two cameras drawing twice give 4 batch passes, but each camera's culling result serves
        // both of its draws, hence 2 cullings. The scene camera is untagged and takes part solely
        // through the tag that Frame sets.
        Frame(times: 2, sceneCameraName: "Scene");

        Assert.Equal(2, Dispatched(ClusterCulling.KernelCulling));
        Assert.Equal(4, Dispatched(ClusterCulling.KernelBatch));
        Assert.Equal(4, draws.Count);
        // A new frame has to cull again for both cameras; reusing the old result would give 0.
        Frame(sceneCameraName: "Scene");
        Assert.Equal(2, Dispatched(ClusterCulling.KernelCulling));
    }

    /// <summary>
    /// Each row breaks one condition: the first two have the wrong camera, the third has clusters
    /// switched off, the fourth has no asset.
    /// </summary>
    [Theory]
    [InlineData("UICamera", true, true)]
    [InlineData("Untagged", true, true)]
    [InlineData("MainCamera", false, true)]
    [InlineData("MainCamera", true, false)]
    public void Other_cameras_clusters_off_or_no_asset_record_nothing(string tag, bool useCluster, bool withAsset)
    {
        NewCamera("Camera", tag);
        setting.useCluster = useCluster;
        if (withAsset)
            clusters.SetClusterData(Asset(10, (0, 10)));
        Frame();

        Assert.Empty(host.Device.Dispatches);
        Assert.Empty(draws);
        // The mesh is made on first use, so it still being null shows that the frame stopped
        // before making it.
        Assert.Null(clusters.clusterContext!.clusterMesh);
    }

    [Fact]
    public void A_settings_change_rebuilds_the_buffers_and_keeps_the_materials()
    {
        NewCamera("Main", "MainCamera");
        clusters.SetClusterData(Asset(10, (0, 10)));
        Frame();
        var context = clusters.clusterContext!;
        var binder = context.materialBinder;
        var material = binder!.GetMaterial(0);
        var vertices = context.buffers!.verticesBuffer!;

        // OnValidate marks the setting dirty, as an edit in the inspector would; the next frame
        // rebuilds the buffers and clears the mark.
        setting.OnValidate();
        Frame();

        Assert.False(setting.isDirty);
        Assert.Same(binder, context.materialBinder);
        Assert.Same(material, binder.GetMaterial(0));
        Assert.NotSame(vertices, context.buffers!.verticesBuffer);
        Assert.False(vertices.IsValid());
    }

    [Fact]
    public void Disabling_the_scene_component_releases_the_mesh_materials_arrays_and_buffers()
    {
        NewCamera("Main", "MainCamera");
        var data = Asset(10, (0, 10));
        // An atlas without textures still produces one array once a batch refers to atlas 0, which
        // gives the test an array to see released.
        data.clusterTextureAtlas.Add(new ClusterTextureAtlas());
        data.clusterBatchList[0].textureNames = ["_MainTex"];
        data.clusterBatchList[0].texturePositions = [new System.Numerics.Vector2(0, 0)];
        var go = new GameObject("Arcade");
        made.Add(go);
        var component = go.AddComponent<SRPCluster>();
        component.clusterData = data;
        // The asset is not handed to SetClusterData here; it reaches the context through the
        // component.
        host.Step();
        Frame();
        var context = clusters.clusterContext!;
        Assert.Same(data, context.clusterData);
        var mesh = context.clusterMesh!;
        var material = context.materialBinder!.GetMaterial(0)!;
        var array = Assert.Single(context.materialBinder.textureDic.Values);
        var buffers = context.buffers!;
        var vertices = buffers.verticesBuffer!;
        Assert.NotEmpty(draws);

        // The release happens inside this assignment: no host step lies between it and the checks.
        component.enabled = false;

        Assert.Null(context.clusterData);
        Assert.False(Engine.Object.IsAlive(mesh));
        Assert.False(Engine.Object.IsAlive(material));
        Assert.False(Engine.Object.IsAlive(array));
        Assert.False(vertices.IsValid());
        Assert.Null(context.buffers);
        Assert.Null(context.materialBinder);
        Frame();
        Assert.Empty(draws);
    }

    [Fact]
    public void The_last_component_to_refresh_wins_and_disabling_any_clears_the_asset()
    {
        var first = Asset(10, (0, 10));
        var second = Asset(10, (0, 10));
        var a = new GameObject("A").AddComponent<SRPCluster>();
        var b = new GameObject("B").AddComponent<SRPCluster>();
        made.Add(a.gameObject);
        made.Add(b.gameObject);
        a.clusterData = first;
        b.clusterData = second;
        host.Step();
        var winner = clusters.clusterContext!.clusterData;
        // Which component refreshes last in a step isn't fixed, so either asset is accepted.
        Assert.True(winner == first || winner == second);
        a.SetDirty(true);
        Assert.Same(first, clusters.clusterContext.clusterData);
        // B is disabled while A's asset is current, and the asset is cleared all the same.
        b.gameObject.SetActive(false);
        Assert.Null(clusters.clusterContext.clusterData);
    }
}
