/*
 * Culls the same scene twice with one change in between, and compares the visible names or the
 * visibility callbacks. PipelineScene supplies the scene, the camera and the frame in which a cull
 * may run; names are collected inside the frame callback and asserted after it. The later tests
 * cover changes to the set of renderers itself: one leaving the registry, several disabled by a
 * script while the cull is running, and a callback receiver added between two culls.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>The cull keeps per-renderer state between frames; every change made after a cull must show in the next one.</summary>
[Collection("Engine")]
public sealed class CullingCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row of the theory
    /// starts with its own scene, which Dispose then takes down.
    /// </summary>
    private readonly PipelineScene scene = new();
    private readonly Material material = RendererKit.Material("Grey", Color.grey);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The flag says whether the cube is visible after the change, and before it the opposite must
    /// hold. Each text has to match a case in the switch; one without a match would change nothing
    /// and fail the second assertion.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "moved out", false },
        { "parent moved out", false },
        { "forced off", false },
        { "rendering layer 0", false },
        { "layer not culled", false },
        { "shadows only", false },
        { "no mesh", false },
        { "mesh destroyed", false },
        { "no materials", false },
        { "mesh grown over the frustum edge", true },
        { "hand-set bounds inside", true },
        { "local bounds inside", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterACullShowsInTheNext(string change, bool visibleAfter)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        // Leaves out layer 9 alone, so moving the cube to that layer hides it without touching the
        // camera between the culls.
        camera.cullingMask = ~(1 << 9);
        var parent = new GameObject("Parent");
        // Inside for the changes that hide it, just outside the left edge for those that show it.
        var cube = PipelineScene.Cube("Cube", visibleAfter ? new Vector3(-13f, 0, 0) : Vector3.Zero, material);
        // Passing true keeps the world position, though the parent is at the origin anyway.
        cube.transform.SetParent(parent.transform, true);
        PipelineScene.Cube("Other", new Vector3(1, 0, 0), material);
        string[] before = [], after = [];
        // This first cull lets the renderer state build up; without it the second would have
        // nothing outdated to trip over.
        scene.Frame((context, _) => before = PipelineScene.VisibleNames(PipelineScene.Cull(context, camera)));
        var mesh = cube.GetComponent<MeshFilter>()!.sharedMesh!;
        switch (change)
        {
            case "moved out": cube.transform.position = new Vector3(0, 0, -30); break;
            // The cube's own local position stays the same, so the change has to reach it through
            // the hierarchy.
            case "parent moved out": parent.transform.position = new Vector3(0, 0, -30); break;
            case "forced off": cube.forceRenderingOff = true; break;
            case "rendering layer 0": cube.renderingLayerMask = 0; break;
            case "layer not culled": cube.gameObject.layer = 9; break;
            case "shadows only": cube.shadowCastingMode = ShadowCastingMode.ShadowsOnly; break;
            case "no mesh": cube.GetComponent<MeshFilter>()!.sharedMesh = null; break;
            case "mesh destroyed": Object.DestroyImmediate(mesh); break;
            case "no materials": cube.sharedMaterials = []; break;
            case "mesh grown over the frustum edge": mesh.vertices = mesh.vertices.Select(v => v * 8f).ToArray(); mesh.RecalculateBounds(); break;
            // These bounds are in world space: the cube stays at x = -13, but culling must use the
            // box at the origin.
            case "hand-set bounds inside": cube.bounds = new Bounds(Vector3.Zero, Vector3.One); break;
            // Local bounds follow the transform, so for an unscaled cube a centre of 9 lands at
            // -13 + 9 = -4, inside the view.
            case "local bounds inside": cube.localBounds = new Bounds(new Vector3(9f, 0, 0), Vector3.One); break;
        }
        scene.Frame((context, _) => after = PipelineScene.VisibleNames(PipelineScene.Cull(context, camera)));
        Assert.Equal(visibleAfter ? ["Other"] : ["Cube", "Other"], before);
        Assert.Equal(visibleAfter ? ["Cube", "Other"] : ["Other"], after);
    }

    [Fact]
    public void IsVisibleFollowsTheRendererInAndOutOfTheRegistry()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, material);
        var other = PipelineScene.Cube("Other", new Vector3(1, 0, 0), material);
        scene.Frame((context, _) => PipelineScene.Cull(context, camera));
        Assert.True(cube.isVisible);
        // Taking the cube out moves the other renderer into its registry place; both keep their own answer.
        cube.enabled = false;
        // Disabling does not clear the answer at once; it still reflects the last cull until later
        // frames have run.
        Assert.True(cube.isVisible);
        Assert.True(other.isVisible);
        // Later frames (the built-in pipeline draws the camera) see the other renderer only.
        scene.Host.Step(3);
        Assert.False(cube.isVisible);
        Assert.True(other.isVisible);
    }

    /// <summary>
    /// Counts its own callbacks and disables its targets from inside one, which changes the set of
    /// renderers while the cull is still going through it.
    /// </summary>
    public sealed class Disabler : MonoBehaviour
    {
        public List<Renderer> targets = [];
        public int calls;

        private void OnWillRenderObject()
        {
            calls++;
            foreach (var target in targets)
                target.enabled = false;
        }
    }

    [Fact]
    public void AReceiverThatDisablesRenderersDuringTheCullLeavesTheRestOfTheListIntact()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var cubes = Enumerable.Range(0, 6).Select(i => PipelineScene.Cube($"C{i}", new Vector3(i - 3, 0, 0), material)).ToArray();
        // The first listed cube's script turns off every other cube while the camera culls.
        var disabler = cubes[0].gameObject.AddComponent<Disabler>();
        // The index restarts at 0 after Skip(1), so the even ones are C1, C3 and C5.
        disabler.targets.AddRange(cubes.Skip(1).Where((_, i) => i % 2 == 0));
        var counters = cubes.Skip(1).Select(c => c.gameObject.AddComponent<WillRenderObjectTests.Counter>()).ToArray();
        using var log = new LogCapture();
        string[] visible = [];
        scene.Frame((context, _) => visible = PipelineScene.VisibleNames(PipelineScene.Cull(context, camera)));

        Assert.Empty(log.Errors);
        Assert.Equal(1, disabler.calls);
        Assert.Equal(["C0", "C2", "C4"], visible);
        // The renderers still drawn were told; those a receiver took out before their turn were not.
        Assert.Equal([0, 1, 0, 1, 0], counters.Select(c => c.calls));
    }

    [Fact]
    public void AReceiverAddedAfterACullIsToldInTheNext()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, material);
        scene.Frame((context, _) => PipelineScene.Cull(context, camera));
        var counter = cube.gameObject.AddComponent<WillRenderObjectTests.Counter>();
        scene.Frame((context, _) => PipelineScene.Cull(context, camera));
        // Exactly one call: the first cull ran before the counter existed, and the second must not
        // go by a remembered lack of receivers.
        Assert.Equal(1, counter.calls);
    }
}
