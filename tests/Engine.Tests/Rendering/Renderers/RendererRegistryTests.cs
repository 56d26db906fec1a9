/*
 * Checks that the static registry lists a renderer exactly while it is enabled, active in its
 * hierarchy and not destroyed. A renderer stores its own place in registryIndex, and IsListed
 * compares both sides, so a wrong index on either side is noticed. The tests go through enabling,
 * activation, destruction, templates and many random toggles. Each one runs with its own rendering
 * host.
 */
using Engine.Serialization;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class RendererRegistryTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Registry_follows_enable_disable_and_activation()
    {
        var parent = new GameObject("parent");
        var (go, _, renderer) = RendererKit.MeshObject("a", null);
        go.transform.SetParent(parent.transform, false);
        Assert.True(RendererKit.IsListed(renderer));

        renderer.enabled = false;
        Assert.False(RendererKit.IsListed(renderer));
        renderer.enabled = true;
        Assert.True(RendererKit.IsListed(renderer));

        go.SetActive(false);
        Assert.False(RendererKit.IsListed(renderer));
        go.SetActive(true);
        parent.SetActive(false);
        Assert.False(RendererKit.IsListed(renderer));
        // Disabled while the parent is inactive, so waking the parent alone must not list it
        // again.
        renderer.enabled = false;
        parent.SetActive(true);
        Assert.False(RendererKit.IsListed(renderer));
        renderer.enabled = true;
        Assert.True(RendererKit.IsListed(renderer));
    }

    [Fact]
    public void Destroyed_renderers_leave_and_the_others_keep_their_places()
    {
        var renderers = Enumerable.Range(0, 4).Select(i => RendererKit.MeshObject($"r{i}", null).renderer).ToArray();
        // Counted after creation and compared as a difference, so renderers from elsewhere would
        // not matter.
        var count = RendererRegistry.Count;

        Object.DestroyImmediate(renderers[0]);
        Object.Destroy(renderers[2].gameObject);
        // Destroy waits for the step, so this renderer is still listed, while DestroyImmediate has
        // already acted on the first one.
        Assert.True(RendererKit.IsListed(renderers[2]));
        host.Host.Step();

        Assert.Equal(count - 2, RendererRegistry.Count);
        Assert.False(RendererKit.IsListed(renderers[0]));
        Assert.False(RendererKit.IsListed(renderers[2]));
        // The survivors' numbers may have changed; what counts is that each index still leads back
        // to its renderer.
        Assert.True(RendererKit.IsListed(renderers[1]));
        Assert.True(RendererKit.IsListed(renderers[3]));
        Assert.Equal(-1, renderers[0].registryIndex);
    }

    [Fact]
    public void Template_renderers_join_only_when_instantiated()
    {
        var template = SceneJson.Read("""{ "objects": [ { "name": "t", "components": [ { "type": "Engine.MeshFilter" }, { "type": "Engine.MeshRenderer" } ] } ] }""")[0];
        var templateRenderer = template.GetComponent<MeshRenderer>()!;
        // Objects read from JSON are templates and take no part in rendering until Instantiate
        // makes a live copy.
        Assert.False(RendererKit.IsListed(templateRenderer));

        var copy = Object.Instantiate(template);

        Assert.True(RendererKit.IsListed(copy.GetComponent<MeshRenderer>()!));
        Assert.False(RendererKit.IsListed(templateRenderer));
    }

    [Fact]
    public void Toggling_many_renderers_keeps_every_index_consistent()
    {
        var renderers = Enumerable.Range(0, 50).Select(i => RendererKit.MeshObject($"r{i}", null).renderer).ToList();
        // The fixed seed repeats the same toggles on every run, so a failure can be reproduced.
        var random = new System.Random(7);
        for (var step = 0; step < 500; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            r.enabled = !r.enabled;
        }
        foreach (var r in renderers)
            Assert.Equal(r.enabled, RendererKit.IsListed(r));
        // The loop above goes from renderer to registry, this one from registry to renderer;
        // together they rule out stale and doubled entries.
        for (var i = 0; i < RendererRegistry.Count; i++)
            Assert.Equal(i, RendererRegistry.Get(i).registryIndex);
    }
}
