using System.Numerics;
using Engine;
using Engine.Assets.Building;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The sample's rock field (the shipped world bundle's template, data and level meshes) under the CPU culler and the GPU
/// culler's kernel on the real window, from views whose rocks all lie within the CPU culler's far distance.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RockFieldCullersPixelTests(WindowFixture fixture)
{
    public static TheoryData<string, Vector3, Vector3> Views => new()
    {
        // On the field's left half, 8 m up, looking down it: rocks from about 10 m to the field's far end at 125 m.
        { "near", new Vector3(-60f, 8f, 32f), new Vector3(-60f, 0f, 80f) },
        // 120 m above the field's middle, looking straight down: every rock in view 120 to 142 m away.
        { "120 m", new Vector3(0f, 120f, 90f), new Vector3(0f, 0f, 90.01f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Both_cullers_draw_the_same_rocks(string view, Vector3 position, Vector3 target)
    {
        var temp = Path.Combine(Path.GetTempPath(), "rock-field-" + Guid.NewGuid().ToString("N"));
        try
        {
            MeshLodGpuPixelTests.Run(fixture, (kit, lodSetting, culling) =>
            {
                culling.hiz.useHiz = false;
                var (template, levels) = ShippedField(temp);
                // The level meshes come at once from the packed "world/meshlod" bundle, as the sample's bundle loader
                // hands them over.
                AssetDelegateLoader? loader = null;
                loader = new AssetDelegateLoader((bundle, asset, sub, type, session, async) => loader!.OnObjectLoaded(session, levels.LoadAsset<Mesh>(asset)), null);
                LODs.Instance.SetAssetLoader(loader);
                var field = kit.Add(Object.Instantiate(template));
                var lod = field.GetComponent<SRPSceneLOD>()!;
                kit.Camera.fieldOfView = 35f;
                kit.Camera.farClipPlane = 1000f;
                kit.Camera.transform.position = position;
                kit.Camera.transform.LookAt(target);

                var cpu = Drawn(kit, lod, lodSetting, gpu: false);
                var gpu = Drawn(kit, lod, lodSetting, gpu: true);
                Assert.IsType<SceneLODCullingGPU>(lod.sceneLodCulling);
                var planes = GeometryUtility.CalculateFrustumPlanes(kit.Camera);
                var inView = cpu.Keys.Count(r => GeometryUtility.TestPlanesAABB(planes, r.bounds));
                var far = lodSetting.cpuCullingSetting.maxDistance;
                Assert.All(cpu.Keys.Where(r => GeometryUtility.TestPlanesAABB(planes, r.bounds)),
                    r => Assert.True(Vector3.Distance(r.bounds.center, position) < far, $"{view}: {r.gameObject.name} in view beyond {far} m"));

                var drawnCpu = cpu.Where(p => p.Value >= 0).Select(p => p.Key).ToHashSet();
                var drawnGpu = gpu.Where(p => p.Value >= 0).Select(p => p.Key).ToHashSet();
                // Tens of rocks in either view: the comparison is not of two empty sets.
                Assert.True(drawnCpu.Count >= 30, $"{view}: the CPU culler draws {drawnCpu.Count} of {inView} rocks in view");
                var cullSize = lod.lodData!.meshInfos[0].cullScreenSize;
                Assert.All(lod.lodData.meshInfos, m => Assert.Equal(cullSize, m.cullScreenSize));
                var differing = drawnCpu.Except(drawnGpu).Concat(drawnGpu.Except(drawnCpu)).ToList();
                var unexplained = differing.Where(r => !Borderline(kit.Camera, r, cullSize)).ToList();
                Assert.True(unexplained.Count == 0, $"{view}: only the CPU draws {Names(drawnCpu.Except(drawnGpu))}; only the GPU {Names(drawnGpu.Except(drawnCpu))}");
                // When written: 3 of 106 (near) and 4 of 93 (120 m) differ, all of them such borderline rocks.
                Assert.True(differing.Count * 10 <= drawnCpu.Count, $"{view}: {differing.Count} of {drawnCpu.Count} rocks differ");
                var near = lodSetting.cpuCullingSetting.minDistance;
                var compared = 0;
                foreach (var rock in drawnCpu.Intersect(drawnGpu))
                {
                    // Within the near distance the CPU culler shows level 0 whatever the size; the kernel has no distance.
                    if (Vector3.Distance(rock.bounds.center, position) <= near)
                        continue;
                    // The kernel's size measure is its own: a level one off where a size lies near a threshold.
                    Assert.True(Math.Abs(cpu[rock] - gpu[rock]) <= 1, $"{view}: {rock.gameObject.name} at level {cpu[rock]} on the CPU, {gpu[rock]} on the GPU");
                    compared++;
                }
                Assert.True(compared >= 20, $"{view}: {compared} rocks' levels compared");
            });
        }
        finally
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, true);
        }
    }

    /// <summary>The shipped field's template and the bundle of its level meshes, packed from the shipped content.</summary>
    private static (GameObject template, AssetBundle levels) ShippedField(string temp)
    {
        var content = TestSupport.SampleContent.WithBundle(temp, "world");
        TestSupport.SampleContent.CopyBundle(content, "world/meshlod");
        var layout = ContentPacker.Pack(content, Path.Combine(temp, "package"));
        var world = AssetBundle.LoadFromFile(layout.BundlePath("world"))!;
        var levels = AssetBundle.LoadFromFile(layout.BundlePath("world/meshlod"))!;
        return (world.LoadAsset<GameObject>("meshlod_field.prefab")!, levels);
    }

    /// <summary>
    /// Each rock's renderer under the chosen culler after 40 frames (its budgets update 50 renderers a frame): the level
    /// it shows where drawn, -1 where hidden or outside the camera's view.
    /// </summary>
    private static Dictionary<MeshRenderer, int> Drawn(ClientPipelineKit kit, SRPSceneLOD lod, LodSetting lodSetting, bool gpu)
    {
        lodSetting.useGPUDriven = gpu;
        lod.SetDirty(true);
        for (var frame = 0; frame < 40; frame++)
            kit.Frame();
        var renderers = lod.sceneLodCulling switch
        {
            SceneLODCullingCPU c => c.rendererList,
            SceneLODCullingGPU g => g.rendererList,
            _ => throw new InvalidOperationException("no culler"),
        };
        Assert.Equal(400, renderers.Count);
        var planes = GeometryUtility.CalculateFrustumPlanes(kit.Camera);
        return renderers.ToDictionary(r => r.renderer!,
            r => r.IsActive() && r.renderer!.renderingLayerMask != 0 && GeometryUtility.TestPlanesAABB(planes, r.renderer.bounds) ? r.GetLodLevel() : -1);
    }

    private static string Names(IEnumerable<MeshRenderer> renderers) => string.Join(", ", renderers.Select(r => r.gameObject.name));

    /// <summary>
    /// Where the two cullers may answer differently by design: the sample's CPU culler measures a rock by its largest
    /// extent over its distance, the kernel by the screen span of its eight corners, so a rock whose two measures lie
    /// either side of its cull size; and a rock across the picture's border, which each tests against the frustum its
    /// own way (box against planes on the CPU, projected corners in the kernel).
    /// </summary>
    private static bool Borderline(Camera camera, MeshRenderer rock, float cullSize)
    {
        var bounds = rock.bounds;
        var e = bounds.extents;
        var distance = Vector3.Distance(bounds.center, camera.transform.position);
        var byExtent = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) / (distance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        var span = CPUCullingUtility.CalcBoundsScreenSizePercent(bounds.center, e, CameraUtility.GetCpuVpMatrix(camera));
        if (byExtent >= cullSize != MathF.Max(span.X, span.Y) >= cullSize)
            return true;
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = bounds.center + new Vector3((corner & 1) == 0 ? -e.X : e.X, (corner & 2) == 0 ? -e.Y : e.Y, (corner & 4) == 0 ? -e.Z : e.Z);
            if (planes.Any(plane => plane.GetDistanceToPoint(p) < 0f))
                return GeometryUtility.TestPlanesAABB(planes, bounds);
        }
        return false;
    }
}
