/*
 * Measures the CPU cost of drawing clusters against ordinary renderers, using a pipeline whose
 * per-camera work is a replaceable callback. Run builds two cluster assets, counts the device
 * commands of each, then alternates cluster and renderer frames by swapping
 * BenchPipelineAsset.perCamera and stepping the host. Each step reaches BenchPipeline.Render,
 * which calls the callback, and the callback runs Prepare before starting the clock.
 * Clusters.Instance is shared state: it must be initialised first, given its data before each
 * measurement and disposed last.
 */
using System.Diagnostics;
using System.Numerics;
using Baker;
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Cluster;

namespace ClusterBench;

/// <summary>
/// The CPU side of drawing 20,000 clusters in 20 batches from 2,000 objects on the null device: <c>Clusters.DrawOpaque</c>
/// (recording and executing every pass) against drawing the same 2,000 objects as ordinary mesh renderers with
/// <c>DrawRenderers</c>, per frame, in the same run, both warm, rounds alternating. Also the device commands per frame
/// for 1,000 and 20,000 clusters, which should not differ, and the bytes allocated per cluster frame.
/// </summary>
internal static class DrawBench
{
    private const double Goal = 0.1;
    private const int Frames = 200;

    private const string Lit = """
        #shader Bench/Lit
        #pass Forward
        #tags LightMode=Forward
        #vertex
        layout(location = 0) in vec3 inPosition;
        uniform mat4 _ObjectToClip;
        void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """;

    /// <summary>
    /// Returns true only if the time ratio, the equal command counts and the zero allocation all
    /// hold; each also gets its own printed verdict.
    /// </summary>
    public static bool Run()
    {
        using var host = new HeadlessHost();
        var asset = ScriptableObject.CreateInstance<BenchPipelineAsset>();
        GraphicsSettings.defaultRenderPipeline = asset;
        var shader = Shader.FromSource(Lit);
        var camera = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -50);
        var setting = ScriptableObject.CreateInstance<ClusterSetting>();
        setting.useCluster = true;
        setting.cullingShader = CullingKernel("cluster_culling.compute");
        setting.cullingSize.useSizeCulling = true;
        Clusters.Instance.Initialize();

        var small = Asset(100, shader);
        var large = Asset(2_000, shader);
        var smallCommands = CommandsPerFrame(host, asset, setting, small);
        var commands = CommandsPerFrame(host, asset, setting, large);

        // The same objects as renderers: 20 materials, 100 objects each.
        var materials = Enumerable.Range(0, 20).Select(_ => new Material(shader)).ToArray();
        var quad = new Mesh { vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], triangles = [0, 1, 2, 2, 3, 0] };
        var renderers = new List<GameObject>();
        for (var o = 0; o < 2_000; o++)
        {
            var go = new GameObject("Object " + o);
            // A grid 50 wide, x from -25 to 24 and y from -20 to 19: object 1,234 lands at (9, 4,
            // 0). Asset uses the same formula, so both sides draw the same layout; change them
            // together.
            go.transform.position = new Vector3(o % 50 - 25, o / 50 - 20, 0);
            go.AddComponent<MeshFilter>().sharedMesh = quad;
            // Object 1,999 takes material 19, the last one; more objects would need more
            // materials.
            go.AddComponent<MeshRenderer>().sharedMaterial = materials[o / 100];
            go.SetActive(false);
            renderers.Add(go);
        }

        Clusters.Instance.SetClusterData(large);
        // Starting at the maximum lets the first measured round replace it through Math.Min.
        double clusters = double.MaxValue, ordinary = double.MaxValue;
        long allocated = 0;
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()) { clusterSetting = setting };
        var drawing = new DrawingSettings(ShaderTagIds.Forward, new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque });
        var filtering = new FilteringSettings(RenderQueueRange.opaque);
        // Round 0 only warms both paths up and is left out of the figures. Of the other five, the
        // fastest round counts for time and the worst frame for allocation.
        for (var round = 0; round < 6; round++)
        {
            var clock = new Stopwatch();
            // The renderers stay inactive during cluster frames, so that they add nothing to
            // culling or drawing there.
            foreach (var go in renderers)
                go.SetActive(false);
            asset.perCamera = (rc, cam) =>
            {
                Prepare(context, rc, cam);
                // Read after Prepare, so that only what DrawOpaque allocates on this thread is
                // counted.
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
                Clusters.Instance.DrawOpaque(context);
                clock.Stop();
                if (round > 0)
                    allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                // Follows each DrawOpaque, after the clock and the allocation reading, so it
                // enters neither figure.
                Clusters.Instance.Execute(ProcessStep.CameraRenderEnd, context);
            };
            for (var f = 0; f < Frames; f++)
                host.Step();
            // The clock adds up over all frames of the round: 40 ms over 200 frames is 0.2 ms,
            // printed as 200 us.
            if (round > 0)
                clusters = Math.Min(clusters, clock.Elapsed.TotalMilliseconds / Frames);

            // Both halves share this stopwatch; without the reset the renderer figure would
            // include the cluster time.
            clock.Reset();
            foreach (var go in renderers)
                go.SetActive(true);
            asset.perCamera = (rc, cam) =>
            {
                Prepare(context, rc, cam);
                clock.Start();
                rc.DrawRenderers(context.cullingResults, ref drawing, ref filtering);
                clock.Stop();
            };
            for (var f = 0; f < Frames; f++)
                host.Step();
            if (round > 0)
                ordinary = Math.Min(ordinary, clock.Elapsed.TotalMilliseconds / Frames);
        }
        var ratio = clusters / ordinary;
        var met = ratio <= Goal && commands == smallCommands && allocated == 0;
        Console.WriteLine($"Clusters.DrawOpaque of 20,000 clusters in 20 batches from 2,000 objects: project {clusters * 1000:F1} us per frame, "
            + $"baseline (DrawRenderers of the 2,000 objects) {ordinary * 1000:F1} us, ratio {ratio:F3}; goal at most {Goal:F1} x: {Verdict(ratio <= Goal)}");
        Console.WriteLine($"  device commands per frame: {smallCommands} for 1,000 clusters, {commands} for 20,000 (goal: the same): {Verdict(commands == smallCommands)}");
        Console.WriteLine($"  allocated per cluster frame: {allocated} B (goal: 0): {Verdict(allocated == 0)}");

        // The asset still holds the last round's callback, so the pipeline is detached and a frame
        // stepped before the clusters are disposed.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        Clusters.Instance.Dispose();
        return met;
    }

    /// <summary>A kernel file of the shipped culling shaders; its includes are found beside it.</summary>
    public static ComputeShader CullingKernel(string file)
    {
        var folder = Path.Combine(ContentShaders.Root, "bundles", "shaders", "culling");
        // Includes resolve against this one folder, and a missing one is reported to the compiler
        // as null.
        return ComputeShader.FromSource(File.ReadAllText(Path.Combine(folder, file)), file,
            path => File.Exists(Path.Combine(folder, path)) ? File.ReadAllText(Path.Combine(folder, path)) : null);
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>
    /// Refreshes the reused context for this frame's camera. The fields and the tag are set first
    /// because the two calls after them receive the context; culling happens here, outside both
    /// timings.
    /// </summary>
    private static void Prepare(PipelineContext context, ScriptableRenderContext renderContext, Camera camera)
    {
        context.context = renderContext;
        context.camera = camera;
        context.SetCameraTag(CameraTag.MainCamera);
        Cameras.SetCurrentCamera(context);
        context.cullingResults = RenderPipelineUtil.GetCullingResults(context, false);
    }

    /// <summary>Device calls of one recorded frame of the clusters alone.</summary>
    private static int CommandsPerFrame(HeadlessHost host, BenchPipelineAsset asset, ClusterSetting setting, ClusterData data)
    {
        Clusters.Instance.SetClusterData(data);
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()) { clusterSetting = setting };
        var count = 0;
        // Clearing just before DrawOpaque and counting right after it leaves out the commands of
        // camera setup, Prepare and the closing Execute.
        asset.perCamera = (rc, cam) =>
        {
            Prepare(context, rc, cam);
            host.Device.ClearRecording();
            Clusters.Instance.DrawOpaque(context);
            count = host.Device.Calls.Count;
            Clusters.Instance.Execute(ProcessStep.CameraRenderEnd, context);
        };
        // An unrecorded frame goes first, so that one-time work stays out of the count; the second
        // frame overwrites its value.
        host.Step();
        host.Device.Recording = true;
        host.Step();
        host.Device.Recording = false;
        return count;
    }

    /// <summary>Objects of ten clusters each (four vertices, 1,920 indices), in 20 batches of equal size.</summary>
    private static ClusterData Asset(int objects, Shader shader)
    {
        // The literal 192 in the offsets below must equal ClusterCore.ClusterIndicesCount, as ten
        // clusters per object make 1,920 indices.
        const int perObject = 10;
        var clusters = objects * perObject;
        var indices = new int[clusters * ClusterCore.ClusterIndicesCount];
        // Cycles through 0 to 3, so every index stays within an object's four vertices.
        for (var i = 0; i < indices.Length; i++)
            indices[i] = i % 4;
        var data = ScriptableObject.CreateInstance<ClusterData>();
        data.name = $"bench-{clusters}";
        data.textAsset = new TextAsset(ClusterFileWriter.Write((uint)(objects * 4), 0.001f, 1f / 4096, indices, new uint[objects * 16]));
        for (var o = 0; o < objects; o++)
        {
            var matrix = Matrix4x4.CreateTranslation(o % 50 - 25, o / 50 - 20, 0);
            // Both per-object lists are filled in step, so entry o describes the same object in
            // each. The vertex offset o * 16 matches the 16 uints per object passed to the writer.
            data.clusterPerObjectDataCSList.Add(new ClusterPerObjectDataCS
            {
                matrics = matrix, vertexBufferOffset = o * 16, indicesBufferOffset = o * perObject * 192, clusterBufferOffset = o * perObject,
            });
            data.clusterPerObjectDataVSList.Add(new ClusterPerObjectDataVS
            {
                matrics = matrix, vertexBufferOffset = o * 16, indicesBufferOffset = o * perObject * 192, clusterBufferOffset = o * perObject,
                lightmapIndex = -1, lightmapST = new Vector4(1, 1, 0, 0),
            });
        }
        // Needs a cluster count divisible by 20, so an even object count: 101 objects would give
        // 50 per batch and leave the last ten clusters with batchIndex 20, which has no batch.
        var perBatch = clusters / 20;
        for (var c = 0; c < clusters; c++)
        {
            // In the large asset, cluster 12,345 belongs to object 1,234, batch 12, slot 345.
            data.clusterDataCSList.Add(new ClusterPerClusterDataCS
            {
                id = c, objectIndex = c / perObject, batchIndex = c / perBatch, batchSlot = c % perBatch,
                center = new Vector3((c / perObject) % 50 - 25, (c / perObject) / 50 - 20, 0), extents = Vector3.One, sinConeAngle = 1f,
            });
        }
        // Each batch starts where the previous one ends: batch 12 at 12,000, so slot 345 is
        // cluster 12,345 again.
        for (var b = 0; b < 20; b++)
            data.clusterBatchList.Add(new ClusterBatchItemData { batchIndex = b, bufferOffset = b * perBatch, batchClusterCount = perBatch, renderQueue = 2000, shader = shader });
        // Runs once the text asset and all lists are filled; the check after it stops the
        // benchmark rather than timing an asset that did not load.
        data.UnSerialize();
        if (!data.IsValid())
            throw new InvalidOperationException("the benchmark's cluster asset did not load");
        return data;
    }
}

/// <summary>A pipeline that hands each camera to the benchmark.</summary>
internal sealed class BenchPipelineAsset : RenderPipelineAsset
{
    /// <summary>
    /// Read anew for each camera, so a swap takes effect on the next frame without a new pipeline;
    /// while null, cameras are set up and submitted with nothing drawn between.
    /// </summary>
    public Action<ScriptableRenderContext, Camera>? perCamera;

    public override Type pipelineType => typeof(BenchPipeline);

    protected override RenderPipeline CreatePipeline() => new BenchPipeline(this);
}

internal sealed class BenchPipeline(BenchPipelineAsset asset) : RenderPipeline
{
    protected override void Render(ScriptableRenderContext renderContext, Camera[] cameras)
    {
        Cameras.SetCameras(cameras);
        foreach (var camera in cameras)
        {
            renderContext.SetupCameraProperties(camera);
            asset.perCamera?.Invoke(renderContext, camera);
            // Submitted after the callback has returned, so its cost falls outside both timings.
            renderContext.Submit();
        }
    }
}
