using Engine;
using Game;

/// <summary>
/// A 3D model shown in the UI: the effect attach points under it report to it, and the renderers of their loaded
/// effects move to the UI 3D layer with their own material clones. Main thread.
/// </summary>
public class UI3DModel : MonoBehaviour
{
    // Identity keys: a destroyed attach point or renderer compares equal to null and to every other destroyed one.
    [NonSerialized] private readonly HashSet<GameObjectAttach> attaches = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private readonly Dictionary<Renderer, int> rendererSortingOrders = new(ReferenceEqualityComparer.Instance);

    /// <summary>The attach points the model knows.</summary>
    public IReadOnlyCollection<GameObjectAttach> GameObjectAttaches => attaches;

    /// <summary>The sorting order each known renderer had when the model took it.</summary>
    public IReadOnlyDictionary<Renderer, int> RendererSortingOrders => rendererSortingOrders;

    /// <summary>Registers the attach point once; none is ignored.</summary>
    public void RefreshGameObjectAttach(GameObjectAttach? attach)
    {
        if (IsAlive(attach))
            attaches.Add(attach);
    }

    public void ClearGameObjectAttach(GameObjectAttach? attach)
    {
        if (attach is not null)
            attaches.Remove(attach);
    }

    /// <summary>Registers every attach point under the object, inactive ones included, and makes itself their UI model.</summary>
    public void RefreshAttachObjectInGameObject(GameObject? root)
    {
        if (!IsAlive(root))
            return;
        foreach (var attach in root.GetComponentsInChildren<GameObjectAttach>(true))
        {
            attaches.Add(attach);
            attach.SetUI3DModel(this);
        }
    }

    /// <summary>
    /// Every renderer under the attach point (inactive ones included) not known yet goes on the UI 3D layer, its
    /// sorting order is recorded as found and it draws with its own clones of its materials.
    /// </summary>
    public void RefreshGameObjectRenderers(GameObjectAttach? attach)
    {
        if (!IsAlive(attach))
            return;
        foreach (var renderer in attach.GetComponentsInChildren<Renderer>(true))
        {
            if (!rendererSortingOrders.TryAdd(renderer, renderer.sortingOrder))
                continue;
            renderer.gameObject.layer = GameLayers.UI3D;
            MaterialMgr.Instance.GetClonedMaterials(renderer);
        }
    }
}
