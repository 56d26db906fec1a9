/*
 * Checks that DrawShadows prepares a caster before it reads the caster's mesh. PreparedRenderer
 * returns a different mesh before and after PrepareDraw, so the recorded draws reveal which one
 * was read. The test culls with a directional light, passes the split from the shadow matrices
 * into the drawing settings, and compares mesh names and part indices.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

[Collection("Engine")]
public sealed class ShadowDrawingTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A renderer whose drawn mesh only exists in its final shape after the per-frame preparation, as a skinned pose
    /// does: before it, a one-part stand-in; after it, the two-part mesh.
    /// </summary>
    public sealed class PreparedRenderer : Renderer
    {
        public Mesh? standIn;
        public Mesh? prepared;
        public int preparations;
        private bool ready;

        internal override Mesh? DrawMesh => ready ? prepared : standIn;

        internal override void PrepareDraw()
        {
            preparations++;
            ready = true;
        }
    }

    [Fact]
    public void ShadowCastersArePreparedBeforeTheirMeshIsRead()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 3, -10), new Vector3(15, 0, 0));
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(60, 30, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.shadows = LightShadows.Hard;
        var go = new GameObject("Caster");
        var renderer = go.AddComponent<PreparedRenderer>();
        renderer.standIn = RendererKit.Box(-Vector3.One, Vector3.One, "Stand-in");
        var twoParts = RendererKit.Box(-Vector3.One, Vector3.One, "Two parts");
        twoParts.subMeshCount = 2;
        twoParts.SetTriangles(twoParts.GetTriangles(0), 1);
        renderer.prepared = twoParts;
        var caster = PipelineScene.Tagged("Caster", ("Shadow", "ShadowCaster"));
        renderer.sharedMaterials = [caster, caster];
        // Matches the box from -1 to 1 used by both meshes, so switching the mesh does not change
        // what culling sees.
        renderer.localBounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        scene.Frame((context, cameras) =>
        {
            Assert.True(camera.TryGetCullingParameters(out var p));
            p.shadowDistance = 20f;
            var results = context.Cull(ref p);
            Assert.True(results.ComputeDirectionalShadowMatricesAndCullingPrimitives(0, 0, 1, Vector3.Zero, 512, 0.2f, out _, out _, out var split));
            var settings = new ShadowDrawingSettings(results, 0) { splitData = split };
            scene.Device.ClearRecording();
            context.DrawShadows(ref settings);
        });

        // Both slots draw their own part of the prepared mesh, prepared once.
        Assert.Equal(["Two parts/0", "Two parts/1"], scene.Device.Draws.Select(d => $"{d.Mesh?.name}/{d.SubMesh}"));
        // Preparation belongs to the renderer, not to the slot: two draws, one call.
        Assert.Equal(1, renderer.preparations);
    }
}
