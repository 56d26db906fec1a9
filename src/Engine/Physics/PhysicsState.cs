using System.Numerics;

namespace Engine;

/// <summary>
/// One runtime's 3D physics world (<see cref="PhysicsWorld"/> forwards to the current one's): the colliders that stand
/// still and those of bodies, the bodies, the two hierarchies queries walk, the simulation's scratch lists and the
/// settings (gravity, query switches).
/// Main thread.
/// </summary>
internal sealed class PhysicsState
{
    internal readonly List<Collider> staticColliders = new();
    internal readonly List<Collider> bodyColliders = new();
    internal readonly List<Collider> dirty = new();
    internal readonly List<Rigidbody> bodies = new();
    internal readonly AabbTree staticTree = new();
    internal readonly AabbTree bodyTree = new();
    internal bool staticRebuild;
    internal bool bodyRebuild;
    internal readonly List<Vector3> shapeOffsets = new();
    internal readonly List<float> shapeRadii = new();
    internal readonly List<Collider> candidates = new();
    internal Vector3 gravity = Physics.DefaultGravity;
    internal bool autoSimulation = true;
    internal bool autoSyncTransforms = true;
    internal bool queriesHitTriggers = true;
    internal bool queriesHitBackfaces;
    internal float bounceThreshold = 2f;
    internal bool warnedBadQuery;

    /// <summary>The runtime ended: every collider and body leaves the world, so it could join another.</summary>
    internal void Clear()
    {
        foreach (var c in staticColliders)
            c.worldSlot = -1;
        foreach (var c in bodyColliders)
            c.worldSlot = -1;
        foreach (var b in bodies)
            b.worldSlot = -1;
        staticColliders.Clear();
        bodyColliders.Clear();
        bodies.Clear();
        dirty.Clear();
        candidates.Clear();
    }
}
