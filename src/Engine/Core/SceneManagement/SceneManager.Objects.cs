namespace Engine.SceneManagement;

public static partial class SceneManager
{
    /// <summary>Calls <paramref name="visitor"/> with every root of the loaded scenes, then of the kept scene, until it returns false.</summary>
    internal static void VisitRoots(Func<GameObject, bool> visitor)
    {
        for (var s = 0; s <= loaded.Count; s++)
        {
            var data = s < loaded.Count ? loaded[s] : kept;
            if (data is null)
                continue;
            var roots = data.roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (Object.IsAlive(roots[i]) && !visitor(roots[i]))
                    return;
            }
        }
    }

    /// <summary>Appends every scene object (game object or component) of type <typeparamref name="T"/>, in hierarchy order.</summary>
    internal static void CollectObjects<T>(List<T> found, bool includeInactive, bool firstOnly = false) where T : Object
    {
        VisitRoots(root =>
        {
            Collect(root, found, includeInactive, firstOnly);
            return !(firstOnly && found.Count > 0);
        });
    }

    private static void Collect<T>(GameObject go, List<T> found, bool includeInactive, bool firstOnly) where T : Object
    {
        if (!includeInactive && !go.activeInHierarchy)
            return;
        if (go is T match)
        {
            found.Add(match);
            if (firstOnly)
                return;
        }
        foreach (var component in go.Components)
        {
            if (component is T typed && !component.IsDestroyed)
            {
                found.Add(typed);
                if (firstOnly)
                    return;
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].gameObject, found, includeInactive, firstOnly);
            if (firstOnly && found.Count > 0)
                return;
        }
    }

    /// <summary>
    /// Back to no scenes: leftover objects are marked dead without callbacks, the build list, sources, resolver,
    /// queues and event handlers are dropped. A new runtime calls this before it boots.
    /// </summary>
    internal static void Reset()
    {
        foreach (var data in loaded)
            AbandonRoots(data);
        if (kept is not null)
            AbandonRoots(kept);
        loaded.Clear();
        kept = null;
        active = null;
        unloading = null;
        buildList.Clear();
        sources.Clear();
        syncQueue.Clear();
        asyncQueue.Clear();
        packageFolder = null;
        assetResolver = null;
        InFrame = false;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private static void AbandonRoots(SceneData data)
    {
        foreach (var root in data.roots)
        {
            if (Object.IsAlive(root))
                root.Abandon();
        }
        data.roots.Clear();
        data.isLoaded = false;
    }
}
