/*
 * Times the scene-LOD step while groups keep switching level meshes, with a Lua queue in the place
 * of the game's loader. Run wires the resource manager to Lua functions, has BuildVillage create
 * the groups and fill the mesh table, then moves the camera and runs one engine frame at a time.
 * Load requests made during a frame pile up in Lua; Run pops them afterwards and answers each with
 * the mesh stored under its key. Medians, means, the largest allocation and the number of answered
 * loads go back to the caller.
 */
using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Rendering;
using Lua;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.SceneModule;
using Vorlune;

namespace SceneLodBench;

/// <summary>
/// 2,000 renderer groups of 3 renderers with three level meshes each, and a main camera moving to and fro so that groups
/// keep changing level. Per frame: the scene-LOD sync and culling step on the main thread against the render context's
/// cull of the same 6,000 renderers. The scripts' loader queues each key; the bench answers the queue after the frame.
/// </summary>
internal static class VillageBench
{
    private const int Groups = 2_000;
    private const int RenderersPerGroup = 3;
    private const int Levels = 3;
    private const int WarmupFrames = 60;
    public const int Frames = 300;

    public static (double sceneLodMs, double cullMs, double sceneLodMeanMs, double cullMeanMs, long bytes, int levelChanges) Run()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Width = 640, Height = 360 }, new NullGraphicsDevice(640, 360) { Recording = false });
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        using var lua = new LuaState();
        // load appends to the end and pop removes from the end, so the newest request is answered
        // first. pop returns nil on an empty table, which ends the loop that drains it. release
        // does nothing, because the meshes live for the whole run.
        lua.DoString("""
            pending = {}
            function load(key) pending[#pending + 1] = key end
            function pop() return table.remove(pending) end
            function release(key) end
            function releaseAll() pending = {} end
            """);
        // The manager is a shared instance that outlives this method's locals, so Run disposes it
        // at the end, before the Lua state behind its callbacks goes away.
        var manager = SceneLodResourceManager.Instance;
        manager.SetMaxLoadResourceCount(30);
        manager.luaLoadSceneLodResource = lua.GetFunction("load");
        manager.luaReleaseSceneLodResourceLoader = lua.GetFunction("release");
        manager.luaReleaseAllSceneLodResourceLoaders = lua.GetFunction("releaseAll");
        using var pop = lua.GetFunction("pop")!;

        var settings = ScriptableObject.CreateInstance<SceneLodSettings>();
        settings.sceneLodRendererGroupVisibleFlags = SceneLodRendererGroupVisibleFlags.Everything;
        settings.cpuCullingSettings = new CPUCullingSettings();
        var settingsAsset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        settingsAsset.sceneLodSettings = settings;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;

        // Maps the manager's own load key to the mesh that answers it. An unknown key would throw
        // at the lookup after the frame.
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var objects = BuildVillage(manager, meshes);
        var asset = ScriptableObject.CreateInstance<CullStepPipelineAsset>();
        GraphicsSettings.defaultRenderPipeline = asset;
        runtime.RunFrame(1f / 60f);
        asset.pipelineContext = new PipelineContext(settingsAsset) { sceneLodSettings = settings, camera = camera, isMainCamera = true };
        var culling = new SceneLodCullingCPU(objects);
        asset.step = (pipelineContext, _) =>
        {
            culling.SyncCullingResults(pipelineContext);
            culling.Culling(pipelineContext);
        };

        var sceneLod = new double[Frames];
        var cull = new double[Frames];
        var bytes = 0L;
        var changes = 0;
        // Frames -60 to -1 are warm-up. The camera's z starts at -10, reaches -150 after 120
        // frames and is back at -10 after 240; the first timed frame is at -80, on the way out.
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            // To and fro over 240 frames: every group passes its thresholds both ways.
            cameraObject.transform.position = new Vector3(0f, 10f, -150f + 140f * MathF.Abs(((f + WarmupFrames) % 240) / 120f - 1f));
            // Reset before each frame, so that the value read afterwards belongs to this frame
            // alone.
            asset.stepBytes = 0;
            runtime.RunFrame(1f / 60f);
            if (f >= 0)
            {
                sceneLod[f] = asset.stepTicks * 1000.0 / Stopwatch.Frequency;
                cull[f] = asset.cullTicks * 1000.0 / Stopwatch.Frequency;
                // The largest single frame, not a total.
                bytes = Math.Max(bytes, asset.stepBytes);
            }
            // The scripts' loads finish after the frame.
            while (pop.Invoke<string>() is { } key)
            {
                manager.OnSceneLodResourceLoadCompleted(meshes[key], key);
                // Counts loads answered in warm-up frames too, so the total covers 360 frames and
                // not just the 300 timed ones.
                changes++;
            }
        }
        // The culler goes first, while the manager and the groups it worked with still exist.
        culling.Dispose();
        manager.Dispose();
        // The setting is static and PVSBench runs next in the same process, so the asset must not
        // stay behind.
        GraphicsSettings.defaultRenderPipeline = null;
        return (Median(sceneLod), Median(cull), sceneLod.Average(), cull.Average(), bytes, changes);
    }

    private static List<ISceneLodCullingObject?> BuildVillage(SceneLodResourceManager manager, Dictionary<string, Mesh> meshes)
    {
        var shader = ForwardShaders.lit;
        var random = new System.Random(49);
        var levelMeshes = new AssetID[Levels];
        for (var l = 0; l < Levels; l++)
        {
            var name = $"house_lod{l}";
            var mesh = new Mesh { name = name };
            mesh.vertices = [new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 1f, 0f)];
            mesh.triangles = [0, 1, 2];
            // All 6,000 renderers share this one array, so there are just three distinct keys to
            // load.
            levelMeshes[l] = new AssetID("village", name);
            meshes[manager.GetSceneLodLoadResourceKey("village", name)] = mesh;
        }
        var baked = new Mesh { name = "baked" };
        baked.vertices = [new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 1f, 0f)];
        baked.triangles = [0, 1, 2];
        var material = new Material(shader) { name = "house" };
        var objects = new List<ISceneLodCullingObject?>(Groups);
        for (var g = 0; g < Groups; g++)
        {
            // Groups lie at z 0 to 400 and the camera stays between -150 and -10, so it never
            // enters the village.
            var center = new Vector3(random.NextSingle() * 400f - 200f, 2f, random.NextSingle() * 400f);
            var renderers = new SceneLodRenderer[RenderersPerGroup];
            for (var r = 0; r < RenderersPerGroup; r++)
            {
                var go = new GameObject($"House {g}.{r}");
                // The three houses stand at -2, 0 and 2 from the centre. Each is 1 wide, so they
                // reach 2.5 to either side, within the group's extent of 3.
                go.transform.position = center + new Vector3(r * 2f - 2f, 0f, 0f);
                go.AddComponent<MeshFilter>().sharedMesh = baked;
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = material;
                renderers[r] = new SceneLodRenderer
                {
                    renderer = renderer,
                    lodMeshesIds = levelMeshes,
                    lodMaterialInfos = [new SceneLodRenderer.MaterialInfo { materials = [material], materialTextureInfos = [new SceneLodRenderer.MaterialTextureInfo()] }],
                };
            }
            var groupObject = new GameObject($"Group {g}");
            var group = groupObject.AddComponent<SceneLodRendererGroup>();
            group.boundsCenter = center;
            group.boundsExtents = new Vector3(3f, 2f, 1f);
            // One threshold per level, in falling order, so changing Levels means changing this
            // list as well. The cull threshold of 0.01 lies below the last one.
            group.lodScreenSizePercents = [0.3f, 0.1f, 0.03f];
            group.cullScreenSizePercent = 0.01f;
            group.sceneLodRenderers = renderers;
            // Called once the bounds, thresholds and renderers are set; keep it after those
            // assignments.
            group.Initialize(ScriptableObject.CreateInstance<SceneLodSettings>());
            objects.Add(group);
        }
        return objects;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the averages and the medians can read the same samples in either order.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
