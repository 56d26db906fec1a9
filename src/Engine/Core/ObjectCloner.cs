/*
 * Copies a game object tree in two passes and then links it into a hierarchy. CloneStructure
 * recursively recreates objects, transforms and components, recording source-to-copy pairs in a
 * shared map and list; ValueCopier then copies members with that map already filled for the whole
 * tree. Place sets the pose, attaches the clone to a parent or a scene, and calls RefreshHierarchy
 * last. An original with no game object skips all this and goes through CloneObject.
 */
using System.Numerics;
using Engine.SceneManagement;
using Engine.Serialization;

namespace Engine;

/// <summary>
/// Copies objects for <see cref="Object.Instantiate{T}(T)"/>: a game object tree is rebuilt outside any scene with the
/// same components and serialised members (references into the tree mapped to the copies), placed, and only then
/// joins a scene and wakes. Main thread.
/// </summary>
internal static class ObjectCloner
{
    public static Object Instantiate(Object original, Transform? parent, bool worldSpace, (Vector3 position, Quaternion rotation)? pose)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!Object.IsAlive(original))
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        // A reference test, because == null would also be true for a destroyed parent and the
        // clone would quietly become a root.
        if (parent is not null && !Object.IsAlive(parent))
            throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        var sourceObject = original as GameObject ?? (original as Component)?.AttachedGameObject;
        if (sourceObject is null)
        {
            // Parent and pose mean nothing for an asset, so they are ignored here.
            var copy = original.CloneObject();
            copy.name = original.name + "(Clone)";
            return copy;
        }
        // Keyed by identity, since Object's own equality treats destroyed objects as equal to one
        // another.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(sourceObject, map);
        clone.name = sourceObject.name + "(Clone)";
        Place(clone, sourceObject, parent, worldSpace, pose);
        // For a component original the map gives the matching component on the clone, so the
        // caller gets back the counterpart of what it passed in.
        return map.TryGetValue(original, out var result) ? result : clone;
    }

    /// <summary>
    /// Copies <paramref name="source"/> and its subtree as a template (outside any scene, no callbacks), filling
    /// <paramref name="map"/> from every source object and component to its copy.
    /// </summary>
    internal static GameObject CloneTree(GameObject source, Dictionary<Object, Object> map)
    {
        var pairs = new List<(Component source, Component copy)>();
        var root = CloneStructure(source, null, map, pairs);
        // Must follow the full structure pass: a member of the root may refer to a grandchild,
        // whose copy has to be in the map by now.
        var copier = new ValueCopier(map);
        foreach (var (from, to) in pairs)
            copier.CopyMembers(from, to);
        return root;
    }

    private static GameObject CloneStructure(GameObject source, Transform? parent, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.name, scene: null)
        {
            tag = source.tag,
            layer = source.layer,
            isStatic = source.isStatic,
            hideFlags = source.hideFlags,
        };
        map[source] = copy;
        var sourceTransform = source.transform;
        // Runs before copy.transform is used below, so that pose, map entry and child links go to
        // the transform of the derived type.
        if (sourceTransform.GetType() != typeof(Transform))
            copy.AddComponentCore(sourceTransform.GetType(), addRequired: false, sync: false);
        copy.transform.SetLocalPoseSilently(sourceTransform.localPosition, sourceTransform.localRotation, sourceTransform.localScale);
        map[sourceTransform] = copy.transform;
        pairs.Add((sourceTransform, copy.transform));
        parent?.AttachChildSilently(copy.transform);
        copy.SetActiveSelfSilently(source.activeSelf);
        foreach (var component in source.Components)
        {
            // The transform was paired above; adding it again here would duplicate it.
            if (component is Transform || component.IsDestroyed)
                continue;
            var added = copy.AddComponentCore(component.GetType(), addRequired: false, sync: false);
            if (added is null)
                continue;
            added.hideFlags = component.hideFlags;
            if (component is Behaviour behaviour)
                ((Behaviour)added).enabled = behaviour.enabled;
            map[component] = added;
            pairs.Add((component, added));
        }
        foreach (var child in sourceTransform.children)
            CloneStructure(child.gameObject, copy.transform, map, pairs);
        return copy;
    }

    private static void Place(GameObject clone, GameObject source, Transform? parent, bool worldSpace, (Vector3 position, Quaternion rotation)? pose)
    {
        var t = clone.transform;
        // A given pose wins over worldSpace. With neither, the local pose set by CloneStructure
        // stays.
        if (pose is { } given)
            SetWorldPose(t, parent, given.position, given.rotation, t.localScale);
        else if (parent is not null && worldSpace)
            SetWorldPose(t, parent, source.transform.position, source.transform.rotation, source.transform.lossyScale);
        if (parent is not null)
        {
            parent.AttachChildSilently(t);
        }
        else
        {
            var scene = SceneManager.SceneForNewObjects();
            clone.sceneData = scene;
            scene.AddRoot(clone);
        }
        // Comes after members, pose and parent or scene are in place, so nothing it triggers sees
        // a half-built clone.
        clone.RefreshHierarchy();
    }

    private static void SetWorldPose(Transform t, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (parent is null)
        {
            t.SetLocalPoseSilently(position, rotation, scale);
            return;
        }
        // Local scale is world scale divided by the parent's per axis: 3 under a parent of 2 gives
        // 1.5.
        var parentScale = parent.lossyScale;
        var localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        t.SetLocalPoseSilently(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.rotation) * rotation, localScale);
    }

    /// <summary>
    /// A parent axis scaled to zero would give infinity or NaN, so the value is returned undivided:
    /// 5 by 0 gives 5.
    /// </summary>
    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}
