namespace Engine;

/// <summary>
/// One runtime's 2D physics world (<see cref="Physics2DWorld"/> forwards to the current one's): its colliders, the
/// trigger pairs that overlapped at the last fixed step and the scratch lists of a step. Main thread.
/// </summary>
internal sealed class Physics2DState
{
    internal readonly List<Collider2D> colliders = new();
    internal readonly List<(Collider2D A, Collider2D B)> touching = new();
    internal readonly List<(Collider2D A, Collider2D B)> nowTouching = new();
    internal readonly List<Shape2D> shapes = new();
    internal readonly List<MonoBehaviour> receivers = new();
    internal bool queriesHitTriggers = true;

    /// <summary>The runtime ended: every collider leaves the world and no pair touches.</summary>
    internal void Clear()
    {
        foreach (var c in colliders)
            c.worldSlot = -1;
        colliders.Clear();
        touching.Clear();
        nowTouching.Clear();
        receivers.Clear();
    }
}
