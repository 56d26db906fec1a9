using Engine;
using Plane = Engine.Plane;

namespace Vorlune;

/// <summary>
/// The wrapped renderers culled by the boxes the game gives them. For one camera pass it hides those none of whose
/// boxes is in the frustum, and shows them again after that camera has rendered. Only renderers enabled at the pass
/// are hidden, and only those it hid come back, so a renderer the game switched off stays off. Main thread.
/// </summary>
public sealed class CullingManager : Singleton<CullingManager>
{
    private readonly LinkedList<VorluneRenderer> renderers = new();
    private readonly List<Renderer> culling = new();

    /// <summary>How many renderers are registered.</summary>
    public int Count => renderers.Count;

    /// <summary>How many renderers the current camera pass hid.</summary>
    public int HiddenCount => culling.Count;

    /// <summary>Appends a renderer; the node is its handle.</summary>
    public LinkedListNode<VorluneRenderer> RegisterRenderer(VorluneRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderers.AddLast(renderer);
    }

    /// <summary>Removes a renderer's entry; a stale handle is ignored.</summary>
    public void UnregisterRenderer(LinkedListNode<VorluneRenderer>? node)
    {
        if (node?.List == renderers)
            renderers.Remove(node);
    }

    /// <summary>Hides the registered renderers with boxes, none of which is inside or crossing the frustum <paramref name="planes"/>.</summary>
    public void CullingRenderers(Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        for (var node = renderers.First; node is not null;)
        {
            var wrapper = node.Value;
            node = node.Next;
            var bounds = wrapper.CustomBounds;
            if (bounds is null || bounds.Length == 0 || !Engine.Object.IsAlive(wrapper))
                continue;
            // A renderer already off (the game's choice, or hidden by an earlier pass) is not this pass's to show again.
            if (wrapper.EngineRenderer is not { enabled: true } engineRenderer)
                continue;
            if (AnyVisible(planes, bounds))
                continue;
            engineRenderer.enabled = false;
            culling.Add(engineRenderer);
        }
    }

    /// <summary>Shows again the renderers this pass hid (those not destroyed since) and empties the list.</summary>
    public void RestoreRenderers()
    {
        foreach (var renderer in culling)
        {
            if (Engine.Object.IsAlive(renderer))
                renderer.enabled = true;
        }
        culling.Clear();
    }

    private static bool AnyVisible(Plane[] planes, Bounds[] bounds)
    {
        foreach (var box in bounds)
        {
            if (GeometryUtility.TestPlanesAABB(planes, box))
                return true;
        }
        return false;
    }
}
