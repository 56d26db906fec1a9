/*
 * Checks which earlier object-to-world matrix a draw carries when its settings ask for motion
 * vectors. The tests place cubes in a PipelineScene, render them through Frame, and look up the
 * recorded draws by renderer name. The stored history is what is under test, so the order and
 * number of frames matter: one more or one fewer changes which matrix counts as previous. The
 * instancing test issues its last draws inside a single scene.Frame call, because two calls to
 * Frame would be two frames.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>"_PrevObjectToWorld" of draws whose per-object data asks for motion vectors.</summary>
[Collection("Engine")]
public sealed class PreviousMatrixTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>One frame drawing the "Motion" pass with the bits given; the draws by renderer name.</summary>
    private Dictionary<string, RecordedDraw> Frame(Engine.Camera camera, PerObjectData bits, bool instancing = false)
    {
        var draws = new Dictionary<string, RecordedDraw>();
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            // Drops what was recorded earlier, so the loop below sees just the draws of this
            // DrawRenderers call. They are read straight after it, with no Submit between.
            scene.Device.ClearRecording();
            var drawing = new DrawingSettings(new ShaderTagId("Motion"), new SortingSettings(camera) { criteria = SortingCriteria.OptimizeStateChanges }) { perObjectData = bits, enableInstancing = instancing };
            var filtering = FilteringSettings.defaultValue;
            context.DrawRenderers(results, ref drawing, ref filtering);
            // An instanced draw stands for several renderers and gets a fixed key. Draws that end
            // up with the same key overwrite each other, and the last one stays.
            foreach (var d in scene.Device.Draws)
                draws[d.InstanceCount > 1 ? "instanced" : NameAt(results, d.ObjectToWorld)] = d;
        });
        return draws;
    }

    /// <summary>
    /// A recorded draw is traced back to its renderer by exact matrix equality, so the cubes of a
    /// test need different transforms: with equal ones the first match wins. A matrix that no
    /// visible renderer has gives "?".
    /// </summary>
    private static string NameAt(CullingResults results, Matrix4x4 matrix)
    {
        for (var i = 0; i < results.visibleRendererCount; i++)
            if (results.GetVisibleRenderer(i).transform.localToWorldMatrix == matrix)
                return results.GetVisibleRenderer(i).name;
        return "?";
    }

    private static Matrix4x4 Previous(RecordedDraw draw)
    {
        Assert.True(draw.Properties?.HasMatrix("_PrevObjectToWorld"), "the draw carries the previous matrix");
        return draw.Properties!.GetMatrix("_PrevObjectToWorld");
    }

    [Fact]
    public void The_previous_matrix_is_last_frames_and_the_current_one_for_a_new_or_still_renderer()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var material = PipelineScene.Tagged("Lit", ("Motion", "Motion"));
        var moving = PipelineScene.Cube("Moving", Vector3.Zero, material);
        var still = PipelineScene.Cube("Still", new Vector3(-3, 0, 0), material);
        // LightProbe goes along so that the later plain frame can drop the motion bit alone and
        // still ask for per-object data.
        var motion = PerObjectData.MotionVectors | PerObjectData.LightProbe;

        // New renderers: no motion.
        var first = Frame(camera, motion);
        Assert.Equal(first["Moving"].ObjectToWorld, Previous(first["Moving"]));
        // A matrix is a struct, so this copy keeps the old position after the move below.
        var frame1 = moving.transform.localToWorldMatrix;

        moving.transform.position = new Vector3(1, 0, 0);
        var second = Frame(camera, motion);
        Assert.Equal(frame1, Previous(second["Moving"]));
        Assert.Equal(moving.transform.localToWorldMatrix, second["Moving"].ObjectToWorld);
        Assert.Equal(still.transform.localToWorldMatrix, Previous(second["Still"]));

        // Standing still after the move: the previous matrix catches up.
        var third = Frame(camera, motion);
        Assert.Equal(third["Moving"].ObjectToWorld, Previous(third["Moving"]));

        // A frame that does not ask keeps nothing; the frame after knows no earlier matrix and shows no motion.
        var plain = Frame(camera, PerObjectData.LightProbe);
        Assert.False(plain["Moving"].Properties?.HasMatrix("_PrevObjectToWorld") ?? false);
        moving.transform.position = new Vector3(2, 0, 0);
        var fifth = Frame(camera, motion);
        Assert.Equal(fifth["Moving"].ObjectToWorld, Previous(fifth["Moving"]));
    }

    [Fact]
    public void Draws_asking_motion_vectors_are_not_instanced_and_two_draws_in_a_frame_agree()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var shader = RenderingHost.MakeShader("Test/InstancedMotion", ("Motion", "#tags LightMode=Motion\n#pragma multi_compile_instancing"));
        var material = new Material(shader) { name = "Lit", enableInstancing = true };
        var mesh = Renderers.RendererKit.Box(-Vector3.One / 2, Vector3.One / 2);
        MeshRenderer Cube(string name, Vector3 position)
        {
            var (go, _, renderer) = Renderers.RendererKit.MeshObject(name, mesh);
            go.transform.position = position;
            renderer.sharedMaterial = material;
            return renderer;
        }
        var a = Cube("A", Vector3.Zero);
        Cube("B", new Vector3(2, 0, 0));
        Cube("C", new Vector3(-2, 0, 0));
        // Without the motion bit the three cubes merge into one draw of 3 instances. This proves
        // the setup can be instanced, so the separate draws later come from the bit.
        var baseline = Frame(camera, PerObjectData.None, instancing: true);
        Assert.Equal(3, Assert.Single(baseline).Value.InstanceCount);

        // The result is not needed: this frame runs to store the matrices that the next one must
        // report as previous.
        Frame(camera, PerObjectData.MotionVectors, instancing: true);
        var before = a.transform.localToWorldMatrix;
        a.transform.position = new Vector3(0, 1, 0);
        var draws = new List<RecordedDraw>();
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            scene.Device.ClearRecording();
            // If the first pass replaced the stored matrix at once, the second would report A's
            // current position as its previous one and the last assertion would fail.
            for (var pass = 0; pass < 2; pass++)
            {
                var drawing = new DrawingSettings(new ShaderTagId("Motion"), new SortingSettings(camera) { criteria = SortingCriteria.OptimizeStateChanges }) { perObjectData = PerObjectData.MotionVectors, enableInstancing = true };
                var filtering = FilteringSettings.defaultValue;
                context.DrawRenderers(results, ref drawing, ref filtering);
            }
            draws.AddRange(scene.Device.Draws);
        });
        // Three renderers in two passes make 6 draws. A draw that is not instanced records a count
        // of 0, not 1.
        Assert.Equal(6, draws.Count);
        Assert.All(draws, d => Assert.Equal(0, d.InstanceCount));
        var ofA = draws.Where(d => d.ObjectToWorld == a.transform.localToWorldMatrix).ToArray();
        Assert.Equal(2, ofA.Length);
        Assert.All(ofA, d => Assert.Equal(before, Previous(d)));
    }
}
