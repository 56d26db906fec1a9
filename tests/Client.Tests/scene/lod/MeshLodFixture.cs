using System.Numerics;
using Client.Tests.Render;
using Client.Tests.Toolbox;
using Engine;
using Engine.Jobs;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Scene.Lod;

/// <summary>
/// Rocks under a culling root with their baked data, a main camera at the origin looking along +z (fov 60) and a
/// pipeline asset with default LOD settings; jobs run inside Schedule. Nothing here runs frames.
/// </summary>
internal sealed class MeshLodFixture : IDisposable
{
    /// <summary>Rendering layers the rocks start with, so hidden (0) and shown differ from the engine default.</summary>
    public const uint Layers = 5;

    private readonly List<Engine.Object> made = [];
    private readonly int workers = JobsUtility.JobWorkerCount;
    private readonly bool wasPlaying = Application.isPlaying;

    public MeshLodFixture()
    {
        JobsUtility.JobWorkerCount = 0;
        Application.isPlaying = true;
        QualitySettingOverride.SetSceneLODOverrideMinDistance(-1f);
        QualitySettingOverride.SetSceneLODOverrideMaxDistance(-1f);
        LightmapSettings.ResetForTests();
        asset.lodSetting = lodSetting;
        GraphicsSettings.defaultRenderPipeline = asset;
        var cameraObject = Add(new GameObject("Main Camera") { tag = "MainCamera" });
        camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 1000f;
        context = new PipelineContext(asset) { lodSetting = lodSetting, camera = camera, isMainCamera = true };
    }

    public EngineLogRecorder log { get; } = new();

    public TevRenderPipelineAsset asset { get; } = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();

    public LodSetting lodSetting { get; } = ScriptableObject.CreateInstance<LodSetting>();

    public Camera camera { get; }

    public PipelineContext context { get; }

    public FakeLoader loader { get; } = new();

    public T Add<T>(T o) where T : Engine.Object
    {
        made.Add(o);
        return o;
    }

    /// <summary>A root with one 1 m rock per position, each its own mesh on rendering layers <see cref="Layers"/>.</summary>
    public GameObject Root(params Vector3[] positions)
    {
        var root = Add(new GameObject("LodRoot"));
        for (var i = 0; i < positions.Length; i++)
        {
            var rock = new GameObject("Rock" + i);
            rock.transform.SetParent(root.transform, false);
            rock.transform.localPosition = positions[i];
            rock.AddComponent<MeshFilter>().sharedMesh = Add(RenderKit.Cube(1f, "own" + i));
            rock.AddComponent<MeshRenderer>().renderingLayerMask = Layers;
        }
        return root;
    }

    /// <summary>
    /// One path per child of the root, all sharing one mesh of key 7 whose levels 1.. have the given thresholds and
    /// load from bundle "lod" as "m_lod{level}" (loading key 70 + level); empty lightmap slots.
    /// </summary>
    public SceneLODsData Data(GameObject root, float cullScreenSize, params float[] thresholds)
    {
        var data = Add(ScriptableObject.CreateInstance<SceneLODsData>());
        data.meshInfos.Add(MeshInfo(7, cullScreenSize, thresholds));
        for (var i = 0; i < root.transform.childCount; i++)
        {
            data.transformPaths.Add(new TransformPath { path = [i] });
            data.indexMap.Add(0);
            data.lightMapInfos.Add(new SceneLightMapInfo { lightMapInfos = [] });
        }
        return data;
    }

    public static SceneMeshInfo MeshInfo(int key, float cullScreenSize, params float[] thresholds)
    {
        var lods = new SceneLODInfo[thresholds.Length + 1];
        lods[0] = new SceneLODInfo { key = key * 10, level = 0, screenSize = 1f };
        for (var i = 0; i < thresholds.Length; i++)
        {
            var level = i + 1;
            lods[level] = new SceneLODInfo
            {
                key = key * 10 + level,
                level = level,
                screenSize = thresholds[i],
                bundleName = "lod",
                assetName = "m_lod" + level,
                subAssetName = "m_lod" + level,
            };
        }
        return new SceneMeshInfo { key = key, lodCount = thresholds.Length, cullScreenSize = cullScreenSize, lods = lods };
    }

    public static IEnumerable<MeshRenderer> Renderers(GameObject root) =>
        Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).GetComponent<MeshRenderer>()!);

    public static Mesh? MeshOf(GameObject root, int child) => root.transform.GetChild(child).GetComponent<MeshFilter>()!.sharedMesh;

    public void Dispose()
    {
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        GraphicsSettings.defaultRenderPipeline = null;
        QualitySettingOverride.SetSceneLODOverrideMinDistance(-1f);
        QualitySettingOverride.SetSceneLODOverrideMaxDistance(-1f);
        LightmapSettings.ResetForTests();
        JobsUtility.JobWorkerCount = workers;
        Application.isPlaying = wasPlaying;
        log.Dispose();
    }

    /// <summary>
    /// A loader that records each request and answers it at once from <see cref="answers"/> when it names the asset
    /// (synchronously inside the call), else later through <see cref="Answer"/>.
    /// </summary>
    public sealed class FakeLoader : IAssetLoader
    {
        private readonly Dictionary<int, Action<Engine.Object?>> waiting = [];
        private int session;

        public List<(string asset, bool async, int session)> requests { get; } = [];

        public List<Engine.Object> released { get; } = [];

        public List<int> stopped { get; } = [];

        /// <summary>Asset name to what a request for it gets inside the call (null: an empty answer).</summary>
        public Dictionary<string, Engine.Object?> answers { get; } = [];

        public int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
            Load(assetName, callback, false);

        public int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
            Load(assetName, callback, true);

        public void ReleaseObject(Engine.Object obj) => released.Add(obj);

        public void StopLoad(int session)
        {
            stopped.Add(session);
            waiting.Remove(session);
        }

        public void Answer(int session, Engine.Object? obj)
        {
            if (waiting.Remove(session, out var callback))
                callback(obj);
        }

        private int Load(string assetName, Action<Engine.Object?> callback, bool async)
        {
            var id = ++session;
            requests.Add((assetName, async, id));
            if (answers.TryGetValue(assetName, out var answer))
                callback(answer);
            else
                waiting[id] = callback;
            return id;
        }
    }
}
