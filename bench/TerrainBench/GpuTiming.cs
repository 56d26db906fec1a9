/*
 * Packs the sample terrain's content into a temporary package, loads the terrain from it and
 * prints the GPU time it adds to a frame under each patch path. Run builds one scene around the
 * loaded data and goes through it twice, switching useGPUDriven and then hiding the terrain for
 * the comparison frames. PackTerrain and CopyTree prepare the package on disk beforehand. The
 * finally block undoes things in a fixed order: pipeline, scene objects, bundles, then the
 * temporary folder.
 */
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;
using Object = Engine.Object;

namespace TerrainBench;

/// <summary>
/// The sample terrain (bundle "world/terrain", packed from content/) drawn by the client pipeline's CPU patch path and
/// then by its GPU patch path on the OpenGL device at 1280 × 720, seen from the sample camera's start: GPU frame time
/// medians with the terrain less those without it. Needs a display (Xvfb: the software rasteriser's figures). No goal; printed.
/// </summary>
internal static class GpuTiming
{
    /// <summary>
    /// Passed to GpuFrameTime.Median for the frames with the terrain and again for those without,
    /// so both medians come from equal runs.
    /// </summary>
    private const int WarmFrames = 20;
    private const int Frames = 60;

    /// <summary>
    /// Returns nothing, so these figures cannot change the program's exit code. Without a display
    /// it leaves before creating a window or touching the disk.
    /// </summary>
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  sample terrain GPU time: needs a display (xvfb-run -a dotnet run -c Release --project bench/TerrainBench)");
            return;
        }
        // A fresh GUID gives each run its own folder; CopyTree relies on that, since it does not
        // overwrite files.
        var temp = Path.Combine(Path.GetTempPath(), "terrain-bench-" + Guid.NewGuid().ToString("N"));
        using var window = new SdlWindow(new SdlWindowOptions { Title = "TerrainBench", Width = 1280, Height = 720, VSync = false, Resizable = false });
        using var device = new GlGraphicsDevice(window);
        using var runtime = new EngineRuntime(new EngineOptions(), device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var made = new List<Object>();
        // Registers an object for the clean-up in the finally block. The terrain data is not
        // registered, because it comes from the bundle and is left to the unloading of the
        // bundles.
        T Add<T>(T o) where T : Object
        {
            made.Add(o);
            return o;
        }
        try
        {
            var bundle = AssetBundle.LoadFromFile(PackTerrain(temp))!;
            var data = bundle.LoadAsset<SRPTerrainData>("terrain.asset")!;
            var asset = Add(ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
            asset.optimizeSetting = Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
            var resources = Add(ScriptableObject.CreateInstance<PipelineResources>());
            // Pairs each shader file with the field it fills, so that loading and registering are
            // written once for all of them.
            foreach (var (name, set) in new (string, Action<Shader>)[]
            {
                ("pbr_lit.shader", s => resources.builtinShaders.pbrLit = s), ("blit.shader", s => resources.builtinShaders.blit = s),
                ("blend_blit.shader", s => resources.builtinShaders.blendBlit = s), ("final_blit.shader", s => resources.builtinShaders.finalBlit = s),
            })
                set(Add(ContentShaders.Load(Path.Combine("bundles", "render", "shaders", name))));
            asset.builtinResources = resources;
            var setting = Add(ScriptableObject.CreateInstance<TerrainSetting>());
            setting.patch.shader = Add(ContentShaders.Load(Path.Combine("bundles", "shaders", "terrain", "terrain_patch.shader")));
            setting.patch.cullingShader = Add(ContentShaders.LoadCompute(Path.Combine("bundles", "shaders", "terrain", "terrain_patch_culling.compute")));
            setting.patch.useMeshLod = true;
            // Three mesh levels, starting at camera distances of 0, 100 and 200; Program's culling
            // benchmark uses the same levels.
            setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f, height = 8f }, new PatchMeshLod { level = 1, cameraDistance = 100f, height = 4f }, new PatchMeshLod { level = 2, cameraDistance = 200f, height = 0f }];
            asset.terrainSetting = setting;
            asset.cullingSetting = Add(ScriptableObject.CreateInstance<CullingSetting>());
            var camera = Add(new GameObject("Main Camera") { tag = "MainCamera" });
            camera.transform.position = new Vector3(0f, 20f, -40f);
            // Looks down by atan(20 / 80), about 14 degrees: from 20 m up at z = -40, the centre
            // of the view meets height 0 at z = 40.
            camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.Atan2(20f, 80f), 0f);
            var c = camera.AddComponent<Camera>();
            c.farClipPlane = 1000f;
            c.fieldOfView = 35f;
            var sun = Add(new GameObject("Sun")).AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.95f, 0f);
            var terrain = Add(new GameObject("Terrain"));
            // Shifts the terrain by -256 in x and z, since its local coordinates start at a
            // corner.
            terrain.transform.position = new Vector3(-256f, 0f, -256f);
            var component = terrain.AddComponent<SRPTerrain>();
            component.terrainData = data;
            SRPEngine.isEngineRunning = true;
            GraphicsSettings.defaultRenderPipeline = asset;
            foreach (var gpu in new[] { false, true })
            {
                setting.patch.useGPUDriven = gpu;
                terrain.SetActive(true);
                // Marked dirty after the switch so that the terrain takes up the other patch path
                // before the warm frames begin.
                component.SetDirty(true);
                var with = GpuFrameTime.Median(runtime, WarmFrames, Frames);
                // The renderer is read before the terrain is hidden, so that the printed path and
                // patch count belong to the frames just timed.
                var renderer = data.terrainLayers[0].terrainRenderer;
                // On the CPU path, entries with a negative patchId were culled and are left out of
                // the count. Otherwise the text gives the size of the whole grid, the number of
                // patches handed to the culling, not the number drawn.
                var drawn = renderer is TerrainLayerRendererCPU { patchCulling.visiblePatches.IsCreated: true } cpu
                    ? $"{cpu.patchCulling.visiblePatches.ToArray().Count(p => p.patchId >= 0)} patches drawn" : $"{data.GetPatchGrid().count} patches culled on the GPU";
                var path = renderer?.GetType().Name;
                terrain.SetActive(false);
                var without = GpuFrameTime.Median(runtime, WarmFrames, Frames);
                // Without usable times a difference would mean nothing, so the run stops here; the
                // finally block still cleans up.
                if (with <= 0 || without <= 0)
                {
                    Console.WriteLine("  sample terrain GPU time: the device reported no GPU frame times");
                    return;
                }
                Console.WriteLine($"  sample terrain GPU time, {path} ({device.Renderer}, 1280 x 720, {drawn}, medians of {Frames} frames): {with - without:F3} ms (frames {with:F3} ms with it, {without:F3} ms without); no goal");
            }
        }
        finally
        {
            // The pipeline goes first and one frame runs without it, so that no frame uses a
            // destroyed asset. Bundles are unloaded before their files are deleted.
            GraphicsSettings.defaultRenderPipeline = null;
            runtime.RunFrame(1f / 60f);
            SRPEngine.isEngineRunning = false;
            foreach (var o in made)
                Object.DestroyImmediate(o);
            AssetBundle.UnloadAllAssetBundles(true);
            // The folder is missing if the run failed before packing began; deleting it then would
            // throw and hide the first error.
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// A package of the shipped terrain bundle with what it depends on (the details, the shader bundles and the shared
    /// shader code they include); the path of the terrain's bundle file.
    /// </summary>
    private static string PackTerrain(string temp)
    {
        // The copied folders keep their paths relative to the content root, so references between
        // them still resolve. A scene list with one minimal scene completes the content, and the
        // package is written beside the content folder, not into it.
        var content = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["boot.scene.json"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "boot.scene.json"), """{ "format": 1 }""");
        foreach (var folder in new[] { Path.Combine("bundles", "world", "terrain"), Path.Combine("bundles", "world", "details"), Path.Combine("bundles", "shaders"), "shaderlib" })
            CopyTree(Path.Combine(ContentShaders.Root, folder), Path.Combine(content, folder));
        return ContentPacker.Pack(content, Path.Combine(temp, "package")).BundlePath("world/terrain");
    }

    /// <summary>
    /// Copies a folder with all its subfolders, creating the target first. File.Copy throws if a
    /// file already exists, so the target must not hold files of the same names.
    /// </summary>
    private static void CopyTree(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(source))
            CopyTree(dir, Path.Combine(target, Path.GetFileName(dir)));
    }
}
