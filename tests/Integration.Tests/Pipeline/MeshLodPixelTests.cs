using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Mesh-pool level of detail on the real window: 30 rocks of 4 m in a fan from 10 m to 300 m before the camera, under
/// the CPU culler with the default settings (near 25 m, far 150 m, estimate on) and thresholds (0.3, 0.12, 0.04). A
/// rock at d measures 2 / (d tan 25°) = 4.29 / d: level 0 within 25 m, 1 at 30 m, 2 from 40 to 100 m, 3 from 110 m (the camera
/// is 3 m up, which the distances barely change),
/// hidden from 150 m.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeshLodPixelTests(WindowFixture fixture)
{
    private const int Count = 30;

    [Fact]
    public void Near_rocks_draw_their_own_mesh_far_ones_coarser_levels_and_beyond_150_m_nothing() => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        var wasPlaying = Application.isPlaying;
        Application.isPlaying = true;
        Executers.Instance.Initialize();
        LODs.Instance.Initialize();
        var lodSetting = kit.Add(ScriptableObject.CreateInstance<LodSetting>());
        lodSetting.useGPUDriven = false;
        kit.Asset.lodSetting = lodSetting;
        var loader = new CubeLoader(kit);
        try
        {
            var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
            RenderSettings.sun = sun;
            kit.Camera.transform.position = new Vector3(0f, 3f, 0f);
            kit.Camera.transform.rotation = Quaternion.Identity;
            kit.Camera.farClipPlane = 1000f;
            var material = kit.Lit(new Color(0.8f, 0.6f, 0.3f, 1f), 0f);
            var root = kit.Add(new GameObject("LodRoot"));
            root.SetActive(false);
            var data = kit.Add(ScriptableObject.CreateInstance<SceneLODsData>());
            data.meshInfos.Add(new SceneMeshInfo
            {
                key = 1,
                lodCount = 3,
                cullScreenSize = 0.001f,
                lods = [.. Enumerable.Range(0, 4).Select(l => new SceneLODInfo
                {
                    key = 10 + l, level = l, screenSize = l == 0 ? 1f : new[] { 0.3f, 0.12f, 0.04f }[l - 1],
                    bundleName = "rocks", assetName = "lod" + l, subAssetName = "lod" + l,
                })],
            });
            var own = kit.Add(PipelineKit.Box(Vector3.One, "lod0"));
            var rocks = new List<MeshFilter>();
            for (var i = 0; i < Count; i++)
            {
                var distance = 10f + 10f * i;
                // A fan across the view, left to right, so no rock hides another.
                var angle = (-30f + 60f * i / (Count - 1)) * MathF.PI / 180f;
                var rock = new GameObject("Rock" + i);
                rock.transform.SetParent(root.transform, false);
                rock.transform.localPosition = new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance);
                rock.transform.localScale = new Vector3(4f);
                var filter = rock.AddComponent<MeshFilter>();
                filter.sharedMesh = own;
                rock.AddComponent<MeshRenderer>().sharedMaterial = material;
                rocks.Add(filter);
                data.transformPaths.Add(new TransformPath { path = [i] });
                data.indexMap.Add(0);
                data.lightMapInfos.Add(new SceneLightMapInfo { lightMapInfos = [] });
            }
            var lod = root.AddComponent<SRPSceneLOD>();
            lod.lodData = data;
            root.SetActive(true);
            LODs.Instance.SetAssetLoader(loader);

            var first = kit.Frame();
            // Before any job result every rock is drawn at level 0, the one at 160 m too.
            Assert.NotEqual((0, 0, 0), kit.At(first, Centre(rocks[15])));
            byte[] pixels = first;
            for (var frame = 0; frame < 20; frame++)
                pixels = kit.Frame();

            var levels = rocks.Select(r => int.Parse(r.sharedMesh!.name[3..])).ToArray();
            Assert.Equal([0, 0, 1, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3], levels[..14]);
            Assert.All(rocks.Skip(14).Select(r => r.GetComponent<MeshRenderer>()!.renderingLayerMask), m => Assert.Equal(0u, m));
            // The rock at 140 m is drawn (its mesh level 3); the one at 160 m shows the black background.
            Assert.NotEqual((0, 0, 0), kit.At(pixels, Centre(rocks[13])));
            Assert.Equal((0, 0, 0), kit.At(pixels, Centre(rocks[15])));
            Assert.NotEqual((0, 0, 0), kit.At(pixels, Centre(rocks[0])));
        }
        finally
        {
            LODs.Instance.SetAssetLoader(null);
            LODs.Instance.Dispose();
            Application.isPlaying = wasPlaying;
        }
    });

    private static Vector3 Centre(MeshFilter rock) => rock.GetComponent<MeshRenderer>()!.bounds.center;

    /// <summary>Answers every level with a cube named after it, inside the call.</summary>
    private sealed class CubeLoader(ClientPipelineKit kit) : IAssetLoader
    {
        private int session;

        public int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback)
        {
            callback(kit.Add(PipelineKit.Box(Vector3.One, assetName)));
            return ++session;
        }

        public int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
            LoadObject(bundleName, assetName, subAssetName, type, callback);

        public void ReleaseObject(Engine.Object obj)
        {
        }

        public void StopLoad(int session)
        {
        }
    }
}
