/*
 * Estimates what the GPU culler's kernel costs as the difference between two GPU frame times,
 * since the kernel is not timed by itself. Run opens a scene with a real device, fills it with
 * rocks and with level data that describes them, and then sets up the shared Executers and LODs
 * instances. Frames are measured without the culler, with it, and without it again, and the mean
 * of the two plain figures is subtracted. The LODs state is process-wide, so the finally block has
 * to clear it on each way out once the scene has opened.
 */
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;
using Object = Engine.Object;

namespace MeshLodBench;

/// <summary>
/// The GPU culler's kernel on the OpenGL device: 10,000 renderers without materials (so nothing of them is drawn
/// either way) culled by the shipped kernel each frame, GPU frame time medians with the culler less those without it,
/// and the readback latency in frames. Needs a display (Xvfb: the software rasteriser's figures). No goal; printed.
/// </summary>
internal static class GpuTiming
{
    /// <summary>
    /// Passed to each of the three medians, so 3 x (20 + 60) = 240 frames are asked for in all.
    /// </summary>
    private const int WarmFrames = 20;
    private const int Frames = 60;

    public static void Run(int renderers)
    {
        // Open can give null, and then the method ends before any global state has been touched,
        // which is why the check stands outside the try.
        using var scene = GpuBenchScene.Open("MeshLodBench",
            "  kernel GPU time and readback latency: need a display (xvfb-run -a dotnet run -c Release --project bench/MeshLodBench)");
        if (scene is null)
            return;
        Application.isPlaying = true;
        var (runtime, device, asset, resources) = (scene.Runtime, scene.Device, scene.Asset, scene.Resources);
        try
        {
            resources.builtinShaders.blit = scene.Add(ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "blit.shader")));
            resources.builtinShaders.finalBlit = scene.Add(ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "final_blit.shader")));
            asset.lodSetting = scene.Add(ScriptableObject.CreateInstance<LodSetting>());
            // The culler gets its kernel through this setting, so the setting has to be filled
            // before the culler is built below.
            asset.lodSetting.gpuCullingSetting.cullingShader = scene.Add(ContentShaders.LoadCompute(Path.Combine("bundles", "shaders", "culling", "lod_culling.compute")));
            var camera = scene.Add(new GameObject("Main Camera") { tag = "MainCamera" });
            camera.transform.position = new Vector3(0f, 20f, -60f);
            camera.AddComponent<Camera>().farClipPlane = 600f;
            var root = scene.Add(new GameObject("LodRoot"));
            var data = scene.Add(ScriptableObject.CreateInstance<SceneLODsData>());
            // One mesh entry with lodCount 3 holds four levels, because level 0 is listed too:
            // keys 10 to 13 with screen sizes 1, 0.3, 0.12 and 0.04. The test for l == 0 also
            // keeps the l - 1 index from going below zero.
            data.meshInfos.Add(new SceneMeshInfo
            {
                key = 1,
                lodCount = 3,
                cullScreenSize = 0.01f,
                lods = [.. Enumerable.Range(0, 4).Select(l => new SceneLODInfo { key = 10 + l, level = l, screenSize = l == 0 ? 1f : new[] { 0.3f, 0.12f, 0.04f }[l - 1] })],
            });
            var mesh = scene.Add(new Mesh { name = "Rock", vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)], triangles = [0, 1, 2] });
            // The fixed seed gives the same layout on every run, so that figures of different runs
            // can be compared.
            var random = new System.Random(55);
            for (var i = 0; i < renderers; i++)
            {
                var go = new GameObject($"Rock {i}");
                go.transform.SetParent(root.transform, false);
                go.transform.position = new Vector3(random.NextSingle() * 400f - 200f, 0.5f, random.NextSingle() * 400f - 100f);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>();
                // The three lists run parallel to the children of root: entry i has the path [i],
                // the child's index, and points to mesh entry 0. Adding a renderer without all
                // three entries would shift the records.
                data.transformPaths.Add(new TransformPath { path = [i] });
                data.indexMap.Add(0);
                data.lightMapInfos.Add(new SceneLightMapInfo { lightMapInfos = [] });
            }
            Executers.Instance.Initialize();
            LODs.Instance.Initialize();
            LODs.Instance.SetAssetLoader(new AssetDelegateLoader(null, null));
            SRPEngine.isEngineRunning = true;
            GraphicsSettings.defaultRenderPipeline = asset;
            // Without, with, without: the software rasteriser's frame times drift with the machine's load.
            var before = GpuFrameTime.Median(runtime, WarmFrames, Frames);
            var culler = new SceneLODCullingGPU(root, data, new SceneLodMeshPool());
            LODs.Instance.AddLodCulling(culler);
            var with = GpuFrameTime.Median(runtime, WarmFrames, Frames);
            var latency = culler.lastReadbackLatency;
            // Taken out of LODs before it is disposed, so the second plain measurement runs
            // without it. The latency was read earlier, while the culler was alive.
            LODs.Instance.RemoveLodCulling(culler);
            culler.Dispose();
            var without = (before + GpuFrameTime.Median(runtime, WarmFrames, Frames)) / 2;
            // A device without GPU timers would make the difference meaningless, so no figure is
            // printed; the finally block still runs.
            if (with <= 0 || before <= 0 || without <= 0)
            {
                Console.WriteLine("  kernel GPU time: the device reported no GPU frame times");
                return;
            }
            Console.WriteLine($"  kernel GPU time ({device.Renderer}, {renderers:N0} records, medians of {Frames} frames): {with - without:F3} ms (frames {with:F3} ms with it, {without:F3} ms without, the mean of before and after); no goal; a negative figure is the load's noise");
            Console.WriteLine($"  readback latency: {latency} frame(s) from the pass to its answer; no goal");
        }
        finally
        {
            // The scene stops first, then the shared LODs state is let go, and only then are the
            // objects made for the scene destroyed.
            scene.Stop();
            LODs.Instance.SetAssetLoader(null);
            LODs.Instance.Dispose();
            scene.DestroyMade();
        }
    }
}
