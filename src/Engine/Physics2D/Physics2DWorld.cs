/*
 * Registers 2D colliders and turns changes in their overlaps into trigger callbacks. The lists
 * belong to the current runtime's state, so nothing is stored here. Add and Remove maintain the
 * collider list, and each collider records its own index in worldSlot. FixedStep builds the world
 * shapes, collects the overlapping trigger pairs and compares them with those of the previous
 * step, so that only a difference leads to Notify and Send.
 */
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The 2D colliders in the scene and the trigger pairs that overlapped at the last fixed step. Pairs are tested all
/// against all after a box check: the 2D world holds a few UI and map shapes, not thousands. Main thread.
/// </summary>
internal static class Physics2DWorld
{
    private static List<Collider2D> colliders => EngineState.Current.Physics2D.colliders;
    private static List<(Collider2D A, Collider2D B)> touching => EngineState.Current.Physics2D.touching;
    private static List<(Collider2D A, Collider2D B)> nowTouching => EngineState.Current.Physics2D.nowTouching;
    private static List<Shape2D> shapes => EngineState.Current.Physics2D.shapes;
    private static List<MonoBehaviour> receivers => EngineState.Current.Physics2D.receivers;

    internal static IReadOnlyList<Collider2D> Colliders => colliders;

    internal static void Add(Collider2D collider)
    {
        if (collider.worldSlot >= 0)
            return;
        collider.worldSlot = colliders.Count;
        colliders.Add(collider);
    }

    internal static void Remove(Collider2D collider)
    {
        if (collider.worldSlot < 0)
            return;
        // The last collider fills the gap, so removal shifts nothing but changes the order: taking
        // B out of [A, B, C, D] leaves [A, D, C], with D now in slot 1. The slot is reset to -1 at
        // the end because the collider may itself be the last one.
        var last = colliders[^1];
        colliders[collider.worldSlot] = last;
        last.worldSlot = collider.worldSlot;
        colliders.RemoveAt(colliders.Count - 1);
        collider.worldSlot = -1;
    }

    /// <summary>Finds the trigger pairs that overlap now, and tells both objects of each pair that began or ended.</summary>
    internal static void FixedStep()
    {
        // With no colliders left, a step is still needed while old pairs await their exit.
        if (colliders.Count == 0 && touching.Count == 0)
            return;
        nowTouching.Clear();
        // Shapes are built once per step, and shapes[i] must stay the shape of colliders[i] for
        // the pair loop below.
        for (var i = 0; i < colliders.Count; i++)
        {
            var shape = Shape2D.Rent();
            colliders[i].FillWorldShape(shape);
            shapes.Add(shape);
        }
        try
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    var a = colliders[i];
                    var b = colliders[j];
                    if (IsTriggerPair(a, b) && shapes[i].Overlaps(shapes[j]))
                        nowTouching.Add(Ordered(a, b));
                }
            }
        }
        finally
        {
            foreach (var shape in shapes)
                Shape2D.Return(shape);
            shapes.Clear();
        }
        // Callbacks may enable or disable colliders here: that changes the collider list, not the
        // pair lists being walked.
        foreach (var pair in nowTouching)
        {
            if (!touching.Contains(pair))
                Notify(pair, enter: true);
        }
        foreach (var pair in touching)
        {
            // A destroyed side gets no notice; a live one hears that its partner left.
            if (!nowTouching.Contains(pair))
                Notify(pair, enter: false);
        }
        touching.Clear();
        touching.AddRange(nowTouching);
    }

    private static bool IsTriggerPair(Collider2D a, Collider2D b)
    {
        if (!a.isTrigger && !b.isTrigger)
            return false;
        var bodyA = a.attachedRigidbody;
        var bodyB = b.attachedRigidbody;
        if (bodyA is { simulated: false } || bodyB is { simulated: false })
            return false;
        // One body is enough, but two colliders under the same body do not trigger each other.
        return (bodyA is not null || bodyB is not null) && bodyA != bodyB;
    }

    /// <summary>
    /// Ordering by instance ID gives a pair the same tuple at each step, so Contains still matches
    /// it after Remove has reordered the colliders.
    /// </summary>
    private static (Collider2D, Collider2D) Ordered(Collider2D a, Collider2D b) =>
        a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);

    private static void Notify((Collider2D A, Collider2D B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        if (!Object.IsAlive(self) || !Object.IsAlive(other) || self.AttachedGameObject is not { } go)
            return;
        var flag = enter ? MonoBehaviourCallbacks.OnTriggerEnter2D : MonoBehaviourCallbacks.OnTriggerExit2D;
        // Receivers are gathered before the first call, so a callback that adds or removes
        // components cannot disturb the component loop.
        receivers.Clear();
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb && (mb.overriddenCallbacks & flag) != 0 && mb.isActiveAndEnabled)
                receivers.Add(mb);
        }
        foreach (var mb in receivers)
        {
            // Caught per receiver, so one throwing script does not keep the others from their
            // notice.
            try
            {
                if (enter)
                    mb.CallOnTriggerEnter2D(other);
                else
                    mb.CallOnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Debug.LogException(e, mb);
            }
        }
        receivers.Clear();
    }
}
