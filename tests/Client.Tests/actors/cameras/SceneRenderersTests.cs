/*
 * Checks that SceneRenderers components enter a static list when created, leave it when destroyed,
 * and gather the renderer wrappers below them.
 */
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Actors.Cameras;

/// <summary>The registry of scene roots and their renderer wrappers.</summary>
[Collection("Engine")]
public sealed class SceneRenderersTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Roots_list_in_creation_order_and_collect_their_wrappers_inactive_ones_included_once()
    {
        var a = new GameObject("a").AddComponent<SceneRenderers>();
        var b = new GameObject("b").AddComponent<SceneRenderers>();
        var child = new GameObject("child");
        child.transform.SetParent(b.transform, false);
        child.AddComponent<MeshRenderer>();
        child.AddComponent<VorluneRenderer>();
        // Switched off before Renderers is first read, so the search has to include inactive
        // children.
        child.SetActive(false);
        // Filtered to these two because the list is static and may hold other roots.
        Assert.Equal([a, b], SceneRenderers.Instances.Where(r => r == a || r == b));
        var found = b.Renderers;
        Assert.Single(found);
        // The same collection comes back, so a second read does not search again.
        Assert.Same(found, b.Renderers);
        Engine.Object.DestroyImmediate(a.gameObject);
        Assert.DoesNotContain(a, SceneRenderers.Instances);
        Engine.Object.DestroyImmediate(b.gameObject);
    }
}
