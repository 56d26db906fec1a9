using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Transform setters from three floats and name searches. Names compare exactly. Main thread.</summary>
public static class TransformExtensions
{
    public static void SetPosition(this Transform transform, float x, float y, float z) => transform.position = new Vector3(x, y, z);

    public static void SetLocalPosition(this Transform transform, float x, float y, float z) => transform.localPosition = new Vector3(x, y, z);

    public static void SetLocalScale(this Transform transform, float x, float y, float z) => transform.localScale = new Vector3(x, y, z);

    /// <summary>
    /// Follows a "/"-separated path through direct children, each segment taking the first child of
    /// that name; the empty path answers the transform itself, a segment without a match null.
    /// </summary>
    public static Transform? FindHard(this Transform transform, string path)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            return transform;
        var current = transform;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < current.childCount; i++)
            {
                var child = current.GetChild(i);
                if (child.name == segment)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first transform named <paramref name="name"/> in pre-order (itself first), inactive ones included.</summary>
    public static Transform? FindByName(this Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.name == name)
            return transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = FindByName(transform.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>As <see cref="FindByName(Transform, string)"/>; a transform matches when its name equals either name.</summary>
    public static Transform? FindByName(this Transform transform, string name1, string name2)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var name = transform.name;
        if (name == name1 || name == name2)
            return transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = FindByName(transform.GetChild(i), name1, name2);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>As <see cref="FindByName(Transform, string)"/>; a transform matches when its name equals any of the names.</summary>
    public static Transform? FindByName(this Transform transform, string name1, string name2, string name3)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var name = transform.name;
        if (name == name1 || name == name2 || name == name3)
            return transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = FindByName(transform.GetChild(i), name1, name2, name3);
            if (found is not null)
                return found;
        }
        return null;
    }
}
