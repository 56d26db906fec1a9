/*
 * Looks up active objects by name, path or tag, walking the scene hierarchy afresh on each call
 * with no index behind it. Every public lookup hands SceneManager.VisitRoots a callback that
 * returns true to go on to the next root and false to stop. Inside a root, recursive helpers go
 * depth-first, parent before children and siblings in order, so the first match is the earliest in
 * that order.
 */
using Engine.SceneManagement;

namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// An active object by name, searched through the loaded scenes (the kept objects included) in hierarchy order.
    /// A name with '/' is a path from a root: "a/b/c" (a leading '/' is accepted). Null when none is found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
            return FindByPath(name.StartsWith('/') ? name[1..] : name);
        GameObject? found = null;
        // The assignment sits inside the test: a root without a match leaves null and yields true,
        // so the visit goes on; the first hit yields false and ends it.
        SceneManager.VisitRoots(root => (found = FindActiveByName(root, name)) is null);
        return found;
    }

    /// <summary>The first active object with <paramref name="tag"/>, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        GameObject? found = null;
        SceneManager.VisitRoots(root => (found = FindActiveByTag(root, tag)) is null);
        return found;
    }

    /// <inheritdoc cref="FindWithTag"/>
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with <paramref name="tag"/>, in hierarchy order. The caller owns the array.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = new List<GameObject>();
        SceneManager.VisitRoots(root =>
        {
            CollectActiveByTag(root, tag, results);
            return true;
        });
        return results.ToArray();
    }

    /// <summary>
    /// Splits at the first slash only: "a/b/c" gives root "a" and rest "b/c", which Transform.Find
    /// resolves below the root. "a" or "a/" leaves an empty rest, meaning the root itself.
    /// </summary>
    private static GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
        GameObject? found = null;
        SceneManager.VisitRoots(root =>
        {
            if (root.name != rootName)
                return true;
            var target = rest.Length == 0 ? root.transform : root.transform.Find(rest);
            // An unresolved or inactive target leaves found null, so a later root with the same
            // name still gets its turn.
            if (target is not null && target.gameObject.activeInHierarchy)
                found = target.gameObject;
            return found is null;
        });
        return found;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        // An inactive object has no active descendants, so leaving here skips the whole subtree
        // without losing a match.
        if (!go.activeInHierarchy)
            return null;
        if (go.name == name)
            return go;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindActiveByName(children[i].gameObject, name) is { } found)
                return found;
        }
        return null;
    }

    private static GameObject? FindActiveByTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchy)
            return null;
        if (go.CompareTag(tag))
            return go;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindActiveByTag(children[i].gameObject, tag) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Adds a match and still descends, so tagged objects nested under other tagged ones are
    /// collected too.
    /// </summary>
    private static void CollectActiveByTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.activeInHierarchy)
            return;
        if (go.CompareTag(tag))
            results.Add(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            CollectActiveByTag(children[i].gameObject, tag, results);
    }
}
