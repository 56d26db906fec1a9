/*
 * Queues meshes with Graphics.DrawMesh and checks which cameras draw them, and that a queued mesh
 * lasts for one frame. Frame runs a frame through a small pipeline and turns the recorded draws
 * into text, so a queue call has to come before the Frame call that should show it. The allocation
 * test leaves Frame out and steps the host itself. xUnit builds a new instance for each test, so
 * each gets its own scene and disposes it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Pipeline;

namespace Engine.Tests.Rendering.Renderers;

/// <summary>
/// The queue is static, and xUnit runs the tests of one collection one after another, so no other
/// test in it can queue draws meanwhile.
/// </summary>
[Collection("Engine")]
public sealed class QueuedDrawTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>One frame whose pipeline draws the "Forward" passes for each camera; returns "camera: material" per draw.</summary>
    private List<string> Frame()
    {
        var log = new List<string>();
        scene.Frame((context, cameras) =>
        {
            foreach (var camera in cameras)
            {
                context.SetupCameraProperties(camera);
                var results = PipelineScene.Cull(context, camera);
                // Clearing per camera keeps the draws of the camera before out of this camera's
                // lines.
                scene.Device.ClearRecording();
                PipelineScene.Draw(context, results, camera, SortingCriteria.CommonOpaque, RenderQueueRange.all, "Forward");
                log.AddRange(scene.Device.Draws.Select(d => $"{camera.name}: {d.Material.name}"));
            }
        });
        return log;
    }

    [Fact]
    public void AQueuedMeshDrawsInItsFrameOnlyForTheCamerasThatMayShowIt()
    {
        var a = PipelineScene.Camera(new Vector3(0, 0, -10));
        a.gameObject.name = "A";
        var b = PipelineScene.Camera(new Vector3(0, 0, -10));
        b.gameObject.name = "B";
        // The higher depth puts B after A, which the order of the expected list relies on.
        b.depth = 1;
        // A shows every layer but 5; the draw on layer 5 below depends on it.
        a.cullingMask = ~(1 << 5);
        var mesh = RendererKit.Box(-Vector3.One / 2, Vector3.One / 2);
        var material = PipelineScene.Tagged("Queued", ("Forward", "Forward"));

        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, 2), material, 0);
        Assert.Equal(["A: Queued", "B: Queued"], Frame());
        // Nothing was queued since the last frame, so the earlier mesh must be gone.
        Assert.Empty(Frame());

        Graphics.DrawMesh(mesh, new Vector3(0, 0, 2), Quaternion.Identity, material, 0, camera: b);
        Assert.Equal(["B: Queued"], Frame());

        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, 2), material, 5);
        Assert.Equal(["B: Queued"], Frame());

        // Behind the cameras it is culled like any renderer.
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, -30), material, 0);
        Assert.Empty(Frame());

        Assert.Throws<ArgumentNullException>(() => Graphics.DrawMesh(null!, Matrix4x4.Identity, material, 0));
        Assert.Throws<ArgumentNullException>(() => Graphics.DrawMesh(mesh, Matrix4x4.Identity, null!, 0));
    }

    [Fact]
    public void TenThousandQueuedCallsAllocateNothingAfterWarmUp()
    {
        var mesh = RendererKit.Box(-Vector3.One / 2, Vector3.One / 2);
        var material = PipelineScene.Tagged("Queued", ("Forward", "Forward"));
        void Queue()
        {
            for (var i = 0; i < 10_000; i++)
                Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(i % 100, i / 100, 0), material, 0);
        }
        // The first round lets the queue grow to 10,000 entries. The step empties it but must keep
        // its storage, or the second round would allocate again.
        Queue();
        scene.Host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Queue();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10_000, QueuedDraws.Count);
        scene.Host.Step();
        Assert.Equal(0, QueuedDraws.Count);
    }
}
