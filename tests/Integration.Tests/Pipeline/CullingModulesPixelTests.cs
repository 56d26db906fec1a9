using System.Numerics;
using Engine;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The effect and actor culling of the client pipeline on the real window, with its jobs on worker threads: a camera
/// at (0, 0, -10) looking along +z; effects culled beyond 30 m, actors beyond 30 m.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CullingModulesPixelTests
{
    // The unlit colours are written as given; one step either way covers the 8-bit rounding of the target.
    private const int Tolerance = 1;

    // A cull job runs on workers and is applied in the first frame after it finished; on a loaded machine that can
    // take a few frames, so a case steps frames until the picture settles, at most this many.
    private const int MaxFrames = 120;

    private readonly WindowFixture fixture;

    public CullingModulesPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Culled_effects_and_actors_leave_the_background_and_the_global_switches_and_force_off_change_it()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            StartModules();
            try
            {
                kit.Camera.transform.position = new Vector3(0f, 0f, -10f);
                kit.Camera.transform.rotation = Quaternion.Identity;
                var modules = kit.Add(ScriptableObject.CreateInstance<ModulesSetting>());
                modules.effect.useCulling = true;
                modules.effect.cullings.Add(new ModulesSetting.CullingItem { assetMask = 1, cullingNear = 5f, maxDistance = 30f, screenSizeCulling = 0.01f });
                modules.actor.useCulling = true;
                modules.actor.cullings.Add(new ModulesSetting.ActorCullingItem { assetMask = 1, maxDistance = 30f });
                kit.Asset.modulesSetting = modules;

                var nearEffect = Effect(kit, "Near effect", new Vector3(-2f, 1f, 0f), Color.green, 1.5f);
                var farEffect = Effect(kit, "Far effect", new Vector3(6f, 3f, 40f), Color.blue, 6f);
                var farActor = Actor(kit, "Far actor", new Vector3(-6f, -3f, 40f), Color.red, 6f);
                var nearActor = Actor(kit, "Near actor", new Vector3(2f, -1f, 0f), new Color(1f, 1f, 0f, 1f), 1.5f);
                var points = new[] { nearEffect.transform.position, farEffect.transform.position, farActor.transform.position, nearActor.transform.position };

                var culled = FrameUntil(kit, points, [(0, 255, 0), (0, 0, 0), (0, 0, 0), (255, 255, 0)]);

                SRPEffect.SetGlobalCullingEnabled(false);
                SRPActor.SetGlobalCullingEnabled(false);
                nearActor.SetForceRendereringOff(true);
                var switched = FrameUntil(kit, points, [(0, 255, 0), (0, 0, 255), (255, 0, 0), (0, 0, 0)]);

                SRPEffect.SetGlobalCullingEnabled(true);
                SRPActor.SetGlobalCullingEnabled(true);
                nearActor.SetOverrideCalcRenderingFlag(0);
                var back = FrameUntil(kit, points, [(0, 255, 0), (0, 0, 0), (0, 0, 0), (255, 255, 0)]);
                Assert.True(culled && switched && back);
            }
            finally
            {
                SRPEffect.SetGlobalCullingEnabled(true);
                SRPActor.SetGlobalCullingEnabled(true);
            }
        });
    }

    /// <summary>Registers the four modules with the registry the kit's pipeline walks.</summary>
    private static void StartModules()
    {
        foreach (var module in new Action[] { BoundsCullings.Instance.Dispose, SceneObjBoundsCullings.Instance.Dispose, Effects.Instance.Dispose, SRPActors.Instance.Dispose })
            module();
        Effects.Instance.Initialize();
        BoundsCullings.Instance.Initialize();
        SceneObjBoundsCullings.Instance.Initialize();
        SRPActors.Instance.Initialize();
    }

    private static SRPEffect Effect(ClientPipelineKit kit, string name, Vector3 position, Color color, float size)
    {
        var renderer = kit.Object3D(name, kit.Add(PipelineKit.Box(new Vector3(size, size, size))), position, kit.Add(new Material(kit.Unlit) { color = color }));
        var effect = renderer.gameObject.AddComponent<SRPEffect>();
        effect.cullingRendererList.Add(new SRPEffect.RenderCullingItem { renderer = renderer, size = size });
        return effect;
    }

    private static SRPActor Actor(ClientPipelineKit kit, string name, Vector3 position, Color color, float size)
    {
        var renderer = kit.Object3D(name, kit.Add(PipelineKit.Box(new Vector3(size, size, size))), position, kit.Add(new Material(kit.Unlit) { color = color }));
        renderer.gameObject.AddComponent<ActorRender>().renderList.Add(new ActorRender.RenderItem { renderer = renderer });
        var actor = renderer.gameObject.AddComponent<SRPActor>();
        actor.cullingBoundsExtents = new Vector3(size * 0.5f);
        return actor;
    }

    /// <summary>Steps frames until every point shows its colour; asserts with the last picture when it never does.</summary>
    private static bool FrameUntil(ClientPipelineKit kit, Vector3[] points, (int R, int G, int B)[] expected)
    {
        var seen = new (int R, int G, int B)[points.Length];
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            var pixels = kit.Frame();
            var all = true;
            for (var i = 0; i < points.Length; i++)
            {
                seen[i] = kit.At(pixels, points[i]);
                all &= Near(seen[i], expected[i]);
            }
            if (all && frame >= 2)
                return true;
            if (frame == MaxFrames - 1)
                PipelineKit.SaveArtefact(pixels, "culling-modules");
        }
        Assert.Fail($"expected {string.Join(", ", expected)}, saw {string.Join(", ", seen)}");
        return false;
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
