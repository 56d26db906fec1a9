using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Jobs;
using Engine.Rendering;
using TestSupport;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The GPU mesh-pool culler on the real window, through the client pipeline's frames with the shipped kernel: its
/// answers against the CPU culler's job on the same boxes, and occlusion by the depth pyramid.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MeshLodGpuPixelTests(WindowFixture fixture)
{
    private static readonly float[] Thresholds = [0.25f, 0.125f, 0.0625f];

    internal static ComputeShader Kernel()
    {
        var folder = Path.Combine(SampleContent.Folder(), "bundles", "shaders", "culling");
        return ComputeShader.FromSource(File.ReadAllText(Path.Combine(folder, "lod_culling.compute")), "lod_culling.compute",
            path => File.Exists(Path.Combine(folder, path)) ? File.ReadAllText(Path.Combine(folder, path)) : null);
    }

    internal static void Run(WindowFixture fixture, Action<ClientPipelineKit, LodSetting, CullingSetting> body) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        var wasPlaying = Application.isPlaying;
        Application.isPlaying = true;
        Executers.Instance.Initialize();
        LODs.Instance.Initialize();
        var lodSetting = kit.Add(ScriptableObject.CreateInstance<LodSetting>());
        lodSetting.gpuCullingSetting.cullingShader = kit.Add(Kernel());
        kit.Asset.lodSetting = lodSetting;
        var culling = kit.Add(ScriptableObject.CreateInstance<CullingSetting>());
        kit.Asset.cullingSetting = culling;
        kit.Light("Sun", LightType.Directional, Color.white, 1f);
        try
        {
            body(kit, lodSetting, culling);
        }
        finally
        {
            LODs.Instance.SetAssetLoader(null);
            LODs.Instance.Dispose();
            Application.isPlaying = wasPlaying;
        }
    });

    /// <summary>Unit boxes under a root with their data (thresholds 0.25, 0.125, 0.0625; cull size 0.004).</summary>
    private static (GameObject root, SceneLODsData data) Rocks(ClientPipelineKit kit, IReadOnlyList<(Vector3 position, float scale)> rocks)
    {
        var root = kit.Add(new GameObject("LodRoot"));
        var data = kit.Add(ScriptableObject.CreateInstance<SceneLODsData>());
        var lods = new SceneLODInfo[4];
        for (var l = 0; l < 4; l++)
            lods[l] = new SceneLODInfo { key = 10 + l, level = l, screenSize = l == 0 ? 1f : Thresholds[l - 1], bundleName = "b", assetName = "a" + l, subAssetName = "a" + l };
        data.meshInfos.Add(new SceneMeshInfo { key = 1, lodCount = 3, cullScreenSize = 0.004f, lods = lods });
        var mesh = kit.Add(PipelineKit.Box(Vector3.One, "rock"));
        var material = kit.Lit(Color.white);
        for (var i = 0; i < rocks.Count; i++)
        {
            var rock = new GameObject("Rock" + i);
            rock.transform.SetParent(root.transform, false);
            rock.transform.localPosition = rocks[i].position;
            rock.transform.localScale = new Vector3(rocks[i].scale);
            rock.AddComponent<MeshFilter>().sharedMesh = mesh;
            rock.AddComponent<MeshRenderer>().sharedMaterial = material;
            data.transformPaths.Add(new TransformPath { path = [i] });
            data.indexMap.Add(0);
            data.lightMapInfos.Add(new SceneLightMapInfo { lightMapInfos = [] });
        }
        return (root, data);
    }

    /// <summary>
    /// A GPU culler run by the module for 10 frames: each frame's first call takes the answer that came back (the
    /// readback completes in a later frame, one to three frames here) and submits the next pass.
    /// </summary>
    private static SceneLODCullingGPU Cull(ClientPipelineKit kit, GameObject root, SceneLODsData data)
    {
        var culler = new SceneLODCullingGPU(root, data, new SceneLodMeshPool());
        LODs.Instance.SetAssetLoader(new AssetDelegateLoader(null, null));
        LODs.Instance.AddLodCulling(culler);
        for (var frame = 0; frame < 10; frame++)
            kit.Frame();
        Assert.Equal(SceneLODCullingGPU.CullingState.InCullingAndWaitReadback, culler.cullingState);
        return culler;
    }

    [Fact]
    public void The_kernel_hides_and_picks_the_levels_the_CPU_job_does() => Run(fixture, (kit, lodSetting, culling) =>
    {
        kit.Camera.targetTexture = kit.Add(new RenderTexture(512, 512, 24) { name = "Square" });
        kit.Camera.transform.position = Vector3.Zero;
        kit.Camera.transform.rotation = Quaternion.Identity;
        kit.Camera.farClipPlane = 400f;
        culling.hiz.useHiz = false;
        var random = new System.Random(56);
        var placed = Enumerable.Range(0, 300).Select(_ =>
        {
            // Within 150 m, most of them before the camera, some behind or beside it.
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() - 0.5f, random.NextSingle() * 2 - 0.6f));
            return (direction * (2f + random.NextSingle() * 140f), 0.3f + random.NextSingle() * 6f);
        }).ToList();
        var (root, data) = Rocks(kit, placed);
        var culler = Cull(kit, root, data);
        var gpu = culler.visibleObjectDataList.Select(v => v.lodLevel).ToArray();

        // The CPU culler's job on the same boxes and camera: projected sizes, no near distance.
        var bounds = culler.boundsList;
        using var sizes = new NativeArray<float>(bounds.Count, Allocator.Persistent);
        using var boxes = new NativeArray<SceneLodCulling.CullingBounds>(bounds.ToArray(), Allocator.Persistent);
        using var planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        CameraUtility.GetFrustumPlanes(kit.Camera, planes.AsSpan());
        new ScreenSizeJob
        {
            screenSizeList = sizes,
            boundsList = boxes,
            cameraVPMatrix = CameraUtility.GetCpuVpMatrix(kit.Camera),
            planes = planes,
            cameraPos = kit.Camera.transform.position,
            minDistance = 0f,
            maxDistance = 150f,
            fov = kit.Camera.fieldOfView,
            useEvalute = false,
        }.Run(bounds.Count);
        var info = data.meshInfos[0];
        var compared = 0;
        for (var i = 0; i < bounds.Count; i++)
        {
            var size = sizes[i];
            var visible = size >= 0f && size >= info.cullScreenSize;
            Assert.True(visible == gpu[i] >= 0, $"rock {i} at {placed[i].Item1}: CPU size {size}, GPU {gpu[i]}");
            // Truncated pixel thresholds and float rounding: only sizes clear of every threshold by 2 % must agree.
            if (!visible || Thresholds.Any(t => MathF.Abs(size - t) <= 0.02f * t))
                continue;
            Assert.True(info.CalculateLodLevel(size) == gpu[i], $"rock {i}: CPU size {size} gives level {info.CalculateLodLevel(size)}, GPU {gpu[i]}");
            compared++;
        }
        Assert.InRange(compared, 60, 300);
        Assert.Contains(gpu, l => l < 0);
        Assert.Equal(4, gpu.Where(l => l >= 0).Distinct().Count());
        culler.Dispose();
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rocks_behind_a_wall_read_hidden_through_the_depth_pyramid(bool useHiz) => Run(fixture, (kit, lodSetting, culling) =>
    {
        kit.Asset.depthmap = TevRenderPipelineAsset.DepthMapOption.DelayBlit;
        var folder = Path.Combine(SampleContent.Folder(), "bundles", "shaders", "culling");
        culling.hiz.useHiz = useHiz;
        culling.hiz.genHizMipmapCS = kit.Add(ComputeShader.FromSource(File.ReadAllText(Path.Combine(folder, "hiz.compute")), "hiz.compute",
            path => File.Exists(Path.Combine(folder, path)) ? File.ReadAllText(Path.Combine(folder, path)) : null));
        culling.hiz.genHizMipmap = kit.Add(PipelineShaders.Load("hiz_blit.shader", Path.Combine("bundles", "shaders", "culling")));
        kit.Camera.transform.position = new Vector3(0f, 3f, 0f);
        kit.Camera.transform.rotation = Quaternion.Identity;
        kit.Camera.farClipPlane = 300f;
        // The sample's wall: 20 x 10 m across the view at z 30.
        kit.Object3D("Wall", PipelineKit.Box(new Vector3(20f, 10f, 1f)), new Vector3(0f, 5f, 30f), kit.Lit(Color.white));
        // Three rocks well inside the wall's outline on screen (the pyramid's coarse texels reach a little past a box, so one
        // just above the wall's foot would see past its edge and stay visible), one beside it.
        var (root, data) = Rocks(kit, [(new Vector3(0f, 4f, 45f), 2f), (new Vector3(-4f, 3f, 50f), 2f), (new Vector3(4f, 3f, 50f), 2f), (new Vector3(30f, 1f, 45f), 2f)]);
        var culler = Cull(kit, root, data);
        var levels = culler.visibleObjectDataList.Select(v => v.lodLevel).ToArray();
        Assert.True(levels[3] >= 0, $"the rock beside the wall reads {levels[3]}");
        if (useHiz)
            Assert.Equal([-1, -1, -1], levels[..3]);
        else
            Assert.All(levels[..3], l => Assert.True(l >= 0));
        culler.Dispose();
    });
}
