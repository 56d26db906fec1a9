using System.Collections.Concurrent;
using Engine;

namespace Vorlune;

public sealed partial class VorluneRenderer
{
    // Entries are weak so that a manager nothing else holds can be finalised; its finaliser queues its entry here
    // and the main thread takes it out.
    private static readonly LinkedList<WeakReference<RenderEffectManager>> effectManagers = new();
    private static readonly ConcurrentQueue<LinkedListNode<WeakReference<RenderEffectManager>>> finalisedManagers = new();

    /// <summary>How many effect managers are registered (finalised ones until the next render takes them out).</summary>
    internal static int EffectManagerCount => effectManagers.Count;

    /// <summary>Appends a manager to the ones every wrapped renderer runs before it renders; the node is its handle. Main thread.</summary>
    public static LinkedListNode<WeakReference<RenderEffectManager>> RegisterEffectManager(RenderEffectManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        DropFinalisedManagers();
        return effectManagers.AddLast(new WeakReference<RenderEffectManager>(manager));
    }

    /// <summary>Removes a manager's entry; a stale handle is ignored. Main thread.</summary>
    public static void UnregisterEffectManager(LinkedListNode<WeakReference<RenderEffectManager>>? node)
    {
        if (node?.List == effectManagers)
            effectManagers.Remove(node);
    }

    /// <summary>From a manager's finaliser (any thread): its entry goes at the next render.</summary>
    internal static void QueueFinalisedManager(LinkedListNode<WeakReference<RenderEffectManager>> node) => finalisedManagers.Enqueue(node);

    private static void DropFinalisedManagers()
    {
        while (finalisedManagers.TryDequeue(out var node))
            UnregisterEffectManager(node);
    }

    private static void SetupEffects(VorluneRenderer renderer, ref ShaderKeywords working, ref MaterialPropertyBlock? block)
    {
        if (!finalisedManagers.IsEmpty)
            DropFinalisedManagers();
        for (var node = effectManagers.First; node is not null;)
        {
            // A manager may unregister itself while it runs.
            var next = node.Next;
            if (node.Value.TryGetTarget(out var manager))
                manager.SetupRenderer(renderer, ref working, ref block);
            node = next;
        }
    }
}
