using Engine.Hosting;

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
    /// The runtime of <paramref name="scenes"/> ended: objects still in its scenes are marked dead without callbacks.
    /// </summary>
    internal static void Abandon(SceneState scenes)
    {
        foreach (var data in scenes.loaded)
            AbandonRoots(data);
        if (scenes.kept is not null)
            AbandonRoots(scenes.kept);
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
