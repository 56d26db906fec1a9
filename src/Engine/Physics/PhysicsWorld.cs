using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The colliders and bodies in the scene, and the two hierarchies queries walk: one over the colliders that stand
/// still (refitted when one moves, rebuilt when many change or the set changes) and one over the colliders of bodies.
/// Colliders follow their transforms lazily: a move marks them, a sync takes the new poses. Main thread.
/// </summary>
internal static partial class PhysicsWorld
{
    private static List<Collider> staticColliders => EngineState.Current.Physics.staticColliders;
    private static List<Collider> bodyColliders => EngineState.Current.Physics.bodyColliders;
    private static List<Collider> dirty => EngineState.Current.Physics.dirty;
    private static List<Rigidbody> bodies => EngineState.Current.Physics.bodies;
    private static AabbTree staticTree => EngineState.Current.Physics.staticTree;
    private static AabbTree bodyTree => EngineState.Current.Physics.bodyTree;
    private static ref bool staticRebuild => ref EngineState.Current.Physics.staticRebuild;
    private static ref bool bodyRebuild => ref EngineState.Current.Physics.bodyRebuild;

    internal static int ColliderCount => staticColliders.Count + bodyColliders.Count;

    internal static IReadOnlyList<Collider> StaticColliders => staticColliders;

    internal static IReadOnlyList<Collider> BodyColliders => bodyColliders;

    internal static void Add(Collider collider)
    {
        if (collider.worldSlot >= 0)
            return;
        collider.transform.followedByPhysics = true;
        collider.body = FindBody(collider);
        collider.body?.colliders.Add(collider);
        var list = collider.body is null ? staticColliders : bodyColliders;
        collider.worldSlot = list.Count;
        list.Add(collider);
        MarkDirty(collider);
        MarkRebuild(collider.body is not null);
    }

    internal static void Remove(Collider collider)
    {
        if (collider.worldSlot < 0)
            return;
        var inBodies = collider.body is not null;
        var list = inBodies ? bodyColliders : staticColliders;
        var slot = collider.worldSlot;
        var last = list[^1];
        list[slot] = last;
        last.worldSlot = slot;
        list.RemoveAt(list.Count - 1);
        collider.worldSlot = -1;
        collider.body?.colliders.Remove(collider);
        collider.body = null;
        MarkRebuild(inBodies);
    }

    /// <summary>The collider's object got a new parent: it may now move with another body (or none).</summary>
    internal static void Reattach(Collider collider)
    {
        if (collider.worldSlot < 0 || FindBody(collider) == collider.body)
            return;
        Remove(collider);
        Add(collider);
    }

    /// <summary>The collider's shape settings changed, or its transform moved.</summary>
    internal static void MarkDirty(Collider collider)
    {
        if (collider.poseDirty && collider.worldSlot >= 0 && collider.queuedDirty)
            return;
        collider.poseDirty = true;
        if (collider.worldSlot >= 0 && !collider.queuedDirty)
        {
            collider.queuedDirty = true;
            dirty.Add(collider);
        }
    }

    /// <summary>Called by a transform that colliders follow when its world matrix goes stale.</summary>
    internal static void TransformMoved(GameObject? go)
    {
        if (go is null)
            return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { worldSlot: >= 0 } c)
                MarkDirty(c);
        }
    }

    internal static void AddBody(Rigidbody body)
    {
        if (body.worldSlot >= 0)
            return;
        body.transform.followedByPhysics = true;
        body.worldSlot = bodies.Count;
        bodies.Add(body);
        body.positionKnown = false;
        ReattachUnder(body);
    }

    internal static void RemoveBody(Rigidbody body)
    {
        if (body.worldSlot < 0)
            return;
        var last = bodies[^1];
        bodies[body.worldSlot] = last;
        last.worldSlot = body.worldSlot;
        bodies.RemoveAt(bodies.Count - 1);
        body.worldSlot = -1;
        for (var i = body.colliders.Count - 1; i >= 0; i--)
        {
            var c = body.colliders[i];
            Remove(c);
            Add(c);
        }
    }

    /// <summary>Brings the hierarchies up to date: every collider when <paramref name="all"/>, else only a changed set.</summary>
    internal static void Sync(bool all)
    {
        if (all && dirty.Count > 0)
        {
            var rebuildStatic = staticRebuild || dirty.Count * 4 > staticColliders.Count;
            for (var i = 0; i < dirty.Count; i++)
            {
                var c = dirty[i];
                c.queuedDirty = false;
                if (c.worldSlot < 0)
                    continue;
                c.SyncPose();
                if (c.body is null)
                {
                    if (!rebuildStatic)
                        staticTree.Refit(c.worldSlot, c.worldMin, c.worldMax);
                }
                else if (!bodyRebuild)
                    bodyTree.Refit(c.worldSlot, c.worldMin, c.worldMax);
            }
            dirty.Clear();
            staticRebuild = rebuildStatic;
        }
        if (staticRebuild)
            Rebuild(staticTree, staticColliders, ref staticRebuild);
        if (bodyRebuild)
            Rebuild(bodyTree, bodyColliders, ref bodyRebuild);
    }

    private static void MarkRebuild(bool inBodies)
    {
        if (inBodies)
            bodyRebuild = true;
        else
            staticRebuild = true;
    }

    private static void Rebuild(AabbTree tree, List<Collider> list, ref bool flag)
    {
        flag = false;
        tree.Reset(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A collider that never had a pose takes one now; the others keep theirs until the next sync.
            if (!c.hasPose)
                c.SyncPose();
            tree.SetItemBounds(i, c.worldMin, c.worldMax);
        }
        tree.Build();
    }

    private static Rigidbody? FindBody(Collider collider)
    {
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { worldSlot: >= 0 } body)
                    return body;
            }
        }
        return null;
    }

    /// <summary>A body joined: the colliders on its object and below now move with it.</summary>
    private static void ReattachUnder(Rigidbody body)
    {
        var list = ListPool<Collider>.Get();
        try
        {
            body.gameObject.GetComponentsInChildren(false, list);
            foreach (var c in list)
                Reattach(c);
        }
        finally
        {
            ListPool<Collider>.Release(list);
        }
    }

    /// <summary>A tree and its collider list, for the query walks.</summary>
    private static void Walk<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IColliderRayVisitor
    {
        visitor.List = staticColliders;
        var tree = new TreeAdapter<TVisitor>(visitor);
        staticTree.Raycast(origin, direction, maxDistance, inflate, ref tree);
        tree.Inner.List = bodyColliders;
        bodyTree.Raycast(origin, direction, tree.Inner.Best(maxDistance), inflate, ref tree);
        visitor = tree.Inner;
    }

    private static void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IColliderOverlapVisitor
    {
        visitor.List = staticColliders;
        var tree = new OverlapAdapter<TVisitor>(visitor);
        staticTree.Overlap(min, max, ref tree);
        if (!tree.Stopped)
        {
            tree.Inner.List = bodyColliders;
            bodyTree.Overlap(min, max, ref tree);
        }
        visitor = tree.Inner;
    }

    private struct TreeAdapter<TVisitor>(TVisitor inner) : ITreeRayVisitor where TVisitor : struct, IColliderRayVisitor
    {
        public TVisitor Inner = inner;

        public float Visit(int item, float best) => Inner.Visit(Inner.List[item], best);
    }

    private struct OverlapAdapter<TVisitor>(TVisitor inner) : ITreeOverlapVisitor where TVisitor : struct, IColliderOverlapVisitor
    {
        public TVisitor Inner = inner;
        public bool Stopped;

        public bool Visit(int item)
        {
            if (Inner.Visit(Inner.List[item]))
                return true;
            Stopped = true;
            return false;
        }
    }
}

/// <summary>Per candidate collider of a ray or sweep walk; returns the new best distance.</summary>
internal interface IColliderRayVisitor
{
    List<Collider> List { get; set; }

    float Visit(Collider collider, float best);

    /// <summary>The distance beyond which nothing more is wanted.</summary>
    float Best(float maxDistance);
}

/// <summary>Per candidate collider of an overlap walk; false stops the walk.</summary>
internal interface IColliderOverlapVisitor
{
    List<Collider> List { get; set; }

    bool Visit(Collider collider);
}
