using Engine;
using Vorlune;

/// <summary>A scene root and its renderer wrappers, in a registry of all live roots in creation order. Main thread.</summary>
public sealed class SceneRenderers : MonoBehaviour
{
    private static readonly LinkedList<SceneRenderers> sceneRenderersList = new();

    private VorluneRenderer[]? renderers;
    private LinkedListNode<SceneRenderers>? node;

    /// <summary>Every live instance, in creation order.</summary>
    public static IEnumerable<SceneRenderers> Instances => sceneRenderersList;

    /// <summary>Every renderer wrapper below the object, inactive ones included, collected on first use and kept.</summary>
    public VorluneRenderer[] Renderers => renderers ??= GetComponentsInChildren<VorluneRenderer>(true);

    protected override void Awake() => node = sceneRenderersList.AddLast(this);

    protected override void OnDestroy()
    {
        if (node?.List is not null)
            sceneRenderersList.Remove(node);
        node = null;
    }
}
