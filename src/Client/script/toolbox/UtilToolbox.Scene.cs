using System.Text;
using Engine;

public static partial class UtilToolbox
{
    /// <summary>
    /// The names from the root ancestor down to <paramref name="obj"/>, joined by "/" (root/panel/button);
    /// inactive ancestors count. The empty text for none. The diagnostics tools use it too.
    /// </summary>
    public static string GetGameObjectFullPath(GameObject? obj)
    {
        if (!Engine.Object.IsAlive(obj))
            return string.Empty;
        var names = ListPool<string>.Get();
        try
        {
            for (var t = obj.transform; t is not null; t = t.parent)
                names.Add(t.gameObject.name);
            var path = new StringBuilder();
            for (var i = names.Count - 1; i >= 0; i--)
            {
                path.Append(names[i]);
                if (i > 0)
                    path.Append('/');
            }
            return path.ToString();
        }
        finally
        {
            ListPool<string>.Release(names);
        }
    }

    /// <summary>
    /// Sets <paramref name="layer"/> on <paramref name="obj"/> and on every descendant that is active in the
    /// hierarchy; inactive objects and everything under them keep theirs, so nothing changes under an inactive
    /// <paramref name="obj"/>. Nothing for none.
    /// </summary>
    public static void SetLayer(GameObject? obj, int layer)
    {
        if (!Engine.Object.IsAlive(obj))
            return;
        var objects = ListPool<GameObject>.Get();
        try
        {
            CollectActive(obj.transform, objects);
            foreach (var target in objects)
                target.layer = layer;
        }
        finally
        {
            ListPool<GameObject>.Release(objects);
        }
    }

    /// <summary>
    /// Sets <paramref name="layer"/> on every object active in the hierarchy of <paramref name="obj"/> (itself included)
    /// that carries a renderer. Nothing for none.
    /// </summary>
    public static void SetRendererLayer(GameObject? obj, int layer)
    {
        if (!Engine.Object.IsAlive(obj))
            return;
        var objects = ListPool<GameObject>.Get();
        try
        {
            CollectActive(obj.transform, objects);
            foreach (var target in objects)
            {
                if (target.GetComponent<Renderer>() is not null)
                    target.layer = layer;
            }
        }
        finally
        {
            ListPool<GameObject>.Release(objects);
        }
    }

    /// <summary>Objects active in the hierarchy under and including <paramref name="root"/>, parents before children.</summary>
    private static void CollectActive(Transform root, List<GameObject> into)
    {
        if (!root.gameObject.activeInHierarchy)
            return;
        into.Add(root.gameObject);
        for (var i = 0; i < root.childCount; i++)
            CollectActive(root.GetChild(i), into);
    }
}
