/*
 * Checks how a renderer passes the will-render message to the scripts on its object: which scripts
 * receive it, what a throwing script does to the others, and whether the dispatch allocates. The
 * first two tests call NotifyWillRender directly with a camera, while the last one steps whole
 * frames through the headless host. The nested scripts count calls, throw, or lack the message.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class WillRenderObjectTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    public sealed class Counter : MonoBehaviour
    {
        public int calls;

        private void OnWillRenderObject() => calls++;
    }

    public class Thrower : MonoBehaviour
    {
        protected virtual void OnWillRenderObject() => throw new InvalidOperationException("boom");
    }

    public sealed class DerivedThrower : Thrower
    {
        public int calls;

        /// <summary>
        /// Does not call the throwing base, so the count rises only if dispatch reaches the most
        /// derived override.
        /// </summary>
        protected override void OnWillRenderObject() => calls++;
    }

    [Fact]
    public void Enabled_scripts_get_the_message_and_a_failing_one_does_not_stop_the_others()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        var (go, _, renderer) = RendererKit.MeshObject("a", null);
        var thrower = go.AddComponent<Thrower>();
        var counter = go.AddComponent<Counter>();
        var disabled = go.AddComponent<Counter>();
        disabled.enabled = false;
        using var log = new LogCapture();

        // Thrower was added before Counter, so two counts and two logged errors show that its
        // exception is caught on each call and the loop goes on.
        renderer.NotifyWillRender(camera);
        renderer.NotifyWillRender(camera);

        Assert.Equal(2, counter.calls);
        Assert.Equal(0, disabled.calls);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
        Assert.NotNull(thrower);
    }

    [Fact]
    public void Receivers_added_or_removed_later_are_seen_and_overrides_are_called()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        var (go, _, renderer) = RendererKit.MeshObject("a", null);
        var first = go.AddComponent<Counter>();
        renderer.NotifyWillRender(camera);

        var derived = go.AddComponent<DerivedThrower>();
        // One notification has already run, so a receiver list kept from it would miss derived and
        // still call first.
        Object.DestroyImmediate(first);
        renderer.NotifyWillRender(camera);

        Assert.Equal(1, first.calls);
        Assert.Equal(1, derived.calls);
    }

    public sealed class Silent : MonoBehaviour
    {
    }

    [Fact]
    public void A_scripted_object_without_the_message_costs_no_allocation_when_its_mesh_changes_every_frame()
    {
        // RenderingHost switches recording on; it is off here so that recorded commands cannot add
        // to the measured bytes.
        host.Device.Recording = false;
        new GameObject("camera").AddComponent<Camera>();
        var mesh = new Mesh { vertices = [new(0f, 0f, 5f), new(1f, 0f, 5f), new(0f, 1f, 5f)], triangles = [0, 1, 2] };
        var (go, _, renderer) = RendererKit.MeshObject("scripted", mesh);
        renderer.sharedMaterial = new Material(Shader.FromSource("#shader T/Silent\n#pass P\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n"));
        go.AddComponent<Silent>();
        void Frame()
        {
            mesh.RecalculateBounds();
            host.Host.Step();
        }
        // Warm-up frames take the one-time allocations; the fifty after them must add none on this
        // thread.
        for (var i = 0; i < 10; i++)
            Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
