using System.Collections;
using System.Numerics;

namespace Engine;

public partial class Transform : IEnumerable
{
    private readonly List<Transform> childList = new();
    private Transform? parentTransform;

    /// <summary>The parent, or null for a root. Setting it is <see cref="SetParent(Transform?)"/> (world pose kept).</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null)
                t = t.parentTransform;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => childList.Count;

    /// <summary>Children in sibling order; read-only view, main thread.</summary>
    internal IReadOnlyList<Transform> children => childList;

    /// <summary>
    /// Raised with a transform whose list of children changed (a child added, removed or moved among its siblings), for
    /// engine systems that keep derived state (UI layout and draw order). Main thread.
    /// </summary>
    internal static event Action<Transform>? childrenChanged;

    private static void RaiseChildrenChanged(Transform? transform)
    {
        if (transform is not null)
            childrenChanged?.Invoke(transform);
    }

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No child at that index.</exception>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)childList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {childList.Count} ('{name}')");
        return childList[index];
    }

    /// <summary>Reparents keeping the world pose.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Makes this transform the last child of <paramref name="parent"/> (a root of its scene when null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local pose. The object joins the parent's
    /// scene and active state (waking or sleeping inside the call), then its components and those below it get the
    /// parent-changed notice. A parent inside this transform's own subtree is refused with an error.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (!IsAlive(this) || lifecycleDestroying)
            return;
        if (parent is not null && !IsAlive(parent))
        {
            Debug.LogError($"[Transform] Cannot parent '{name}' to a destroyed transform");
            return;
        }
        if (ReferenceEquals(parent, parentTransform))
            return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Debug.LogError($"[Transform] Cannot make '{parent.name}' the parent of '{name}': it is inside '{name}'");
            return;
        }
        if (parent is not null && parent.gameObject.lifecycleDestroying)
        {
            Debug.LogError($"[Transform] Cannot parent '{name}' to '{parent.name}', which is being destroyed");
            return;
        }
        NotifyParentChanging(this, LifecycleCall.BeforeParentChanged);
        if (!IsAlive(this) || ReferenceEquals(parent, parentTransform) || (parent is not null && !IsAlive(parent)))
            return;
        var worldPosition = position;
        var worldRotationNow = rotation;
        var worldScale = lossyScale;
        var go = gameObject;
        var oldParent = parentTransform;
        if (parentTransform is null)
            go.sceneData?.RemoveRoot(go);
        else
            parentTransform.childList.Remove(this);
        parentTransform = parent;
        if (parent is null)
            go.sceneData?.AddRoot(go);
        else
            parent.childList.Add(this);
        if (worldPositionStays)
        {
            var parentScale = parent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            localRotationValue = parent is null ? worldRotationNow : NormalizeOrIdentity(Quaternion.Inverse(parent.rotation) * worldRotationNow);
            localPositionValue = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.worldToLocalMatrix);
        }
        MarkDirty();
        go.RefreshHierarchy();
        NotifyParentChanging(this, LifecycleCall.ParentChanged);
        RaiseChildrenChanged(oldParent);
        RaiseChildrenChanged(parent);
    }

    /// <summary>Index among the parent's children (or among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (parentTransform is not null)
            return parentTransform.childList.IndexOf(this);
        return gameObject.sceneData?.IndexOfRoot(gameObject) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            gameObject.sceneData?.MoveRoot(gameObject, index);
            return;
        }
        var siblings = parentTransform.childList;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        RaiseChildrenChanged(parentTransform);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>True when <paramref name="parent"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null)
            return false;
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, parent))
                return true;
        }
        return false;
    }

    /// <summary>Makes every child a root, keeping its world pose.</summary>
    public void DetachChildren()
    {
        while (childList.Count > 0)
            childList[^1].SetParent(null, true);
    }

    /// <summary>
    /// A descendant by relative path of child names, "a/b" (inactive ones included), or null.
    /// The first child with a matching name is taken at each step.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.childList)
            {
                if (child.name == part)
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

    /// <summary>Enumerates the direct children in sibling order.</summary>
    public IEnumerator GetEnumerator()
    {
        for (var i = 0; i < childList.Count; i++)
            yield return childList[i];
    }

    internal override bool CanDestroy()
    {
        Debug.LogError($"[Transform] Destroying the transform of '{name}' is not allowed; destroy the game object instead");
        return false;
    }

    /// <summary>Takes the place of <paramref name="old"/> on the same object (a transform subclass replacing the plain one).</summary>
    internal void TakeOver(Transform old)
    {
        localPositionValue = old.localPositionValue;
        localRotationValue = old.localRotationValue;
        localScaleValue = old.localScaleValue;
        parentTransform = old.parentTransform;
        if (parentTransform is not null)
        {
            var index = parentTransform.childList.IndexOf(old);
            parentTransform.childList[index] = this;
        }
        foreach (var child in old.childList)
        {
            child.parentTransform = this;
            childList.Add(child);
        }
        old.childList.Clear();
        old.parentTransform = null;
        MarkDirty();
    }

    /// <summary>Removes the object from its parent's children or its scene's roots, for teardown.</summary>
    internal void DetachForDestroy()
    {
        var go = gameObject;
        var oldParent = parentTransform;
        if (parentTransform is null)
            go.sceneData?.RemoveRoot(go);
        else
            parentTransform.childList.Remove(this);
        parentTransform = null;
        RaiseChildrenChanged(oldParent);
    }

    /// <summary>Sets the local pose without notices, while an object is built outside any scene.</summary>
    internal void SetLocalPoseSilently(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPositionValue = position;
        localRotationValue = NormalizeOrIdentity(rotation);
        localScaleValue = scale;
        MarkDirty();
    }

    /// <summary>Appends a child while an object tree is built outside any scene (no notices, no state changes).</summary>
    internal void AttachChildSilently(Transform child)
    {
        child.parentTransform = this;
        childList.Add(child);
        child.MarkDirty();
    }

    // Before the move (a handler may still see the old parent) and after it, for this object and everything below it.
    private static void NotifyParentChanging(Transform transform, LifecycleCall call)
    {
        var go = transform.gameObject;
        var snapshot = ListPool<Component>.Get();
        try
        {
            snapshot.AddRange(go.Components);
            foreach (var component in snapshot)
            {
                if (component.lifecycleAwoken && !component.IsDestroyed)
                    component.CallLifecycle(call);
            }
        }
        finally
        {
            ListPool<Component>.Release(snapshot);
        }
        for (var i = 0; i < transform.childList.Count; i++)
            NotifyParentChanging(transform.childList[i], call);
    }

    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}
