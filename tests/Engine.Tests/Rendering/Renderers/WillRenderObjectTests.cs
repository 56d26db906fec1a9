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
        Object.DestroyImmediate(first);
        renderer.NotifyWillRender(camera);

        Assert.Equal(1, first.calls);
        Assert.Equal(1, derived.calls);
    }
}
