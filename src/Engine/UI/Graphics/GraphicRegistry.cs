/*
 * Keeps, for each canvas, the graphics registered with it and those that take ray casts, in two
 * maps held by one static instance. Graphics enter and leave through the static register and
 * unregister methods, which ignore a null canvas or graphic; Set makes a canvas's entry on first
 * use and Remove drops it once empty. Both getters go through Snapshot and fill the same list, so
 * a caller must finish with one result, or copy it, before asking for another.
 */
namespace Engine.UI;

/// <summary>
/// The graphics of each canvas, for ray casting: a graphic registers with its nearest canvas while enabled, and, when
/// it is a ray cast target, in the canvas's ray-castable set. Main thread.
/// </summary>
public sealed class GraphicRegistry
{
    private static readonly GraphicRegistry single = new();
    private static readonly List<Graphic> empty = new();

    /// <summary>
    /// Keys compare by reference, so a destroyed canvas can still be found and removed whatever
    /// equality its type defines.
    /// </summary>
    private readonly Dictionary<Canvas, IndexedSet<Graphic>> graphics = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, IndexedSet<Graphic>> raycastable = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> scratch = new();

    private GraphicRegistry()
    {
    }

    public static GraphicRegistry instance => single;

    public static void RegisterGraphicForCanvas(Canvas c, Graphic graphic)
    {
        if (c is null || graphic is null)
            return;
        Set(single.graphics, c).AddUnique(graphic);
        if (graphic.raycastTarget)
            Set(single.raycastable, c).AddUnique(graphic);
    }

    public static void RegisterRaycastGraphicForCanvas(Canvas c, Graphic graphic)
    {
        // A disabled graphic is left out; RegisterGraphicForCanvas adds it on enable if
        // raycastTarget is on by then.
        if (c is null || graphic is null || !graphic.isActiveAndEnabled)
            return;
        Set(single.raycastable, c).AddUnique(graphic);
    }

    public static void UnregisterGraphicForCanvas(Canvas c, Graphic graphic)
    {
        if (c is null || graphic is null)
            return;
        Remove(single.graphics, c, graphic);
        // Runs whatever raycastTarget says now, so no entry stays behind if the flag changed since
        // registration.
        Remove(single.raycastable, c, graphic);
    }

    public static void UnregisterRaycastGraphicForCanvas(Canvas c, Graphic graphic)
    {
        if (c is null || graphic is null)
            return;
        Remove(single.raycastable, c, graphic);
    }

    public static void DisableGraphicForCanvas(Canvas c, Graphic graphic) => UnregisterGraphicForCanvas(c, graphic);

    public static void DisableRaycastGraphicForCanvas(Canvas c, Graphic graphic) => UnregisterRaycastGraphicForCanvas(c, graphic);

    /// <summary>The graphics registered with <paramref name="canvas"/>; a shared list, valid until the next call.</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas canvas) => Snapshot(single.graphics, canvas);

    /// <summary>The ray cast target graphics of <paramref name="canvas"/>; a shared list, valid until the next call.</summary>
    public static IList<Graphic> GetRaycastableGraphicsForCanvas(Canvas canvas) => Snapshot(single.raycastable, canvas);

    private static IList<Graphic> Snapshot(Dictionary<Canvas, IndexedSet<Graphic>> map, Canvas canvas)
    {
        if (canvas is null || !map.TryGetValue(canvas, out var set))
            return empty;
        var list = single.scratch;
        list.Clear();
        // Drops destroyed graphics from the stored set itself, not just from the copy.
        set.RemoveAll(static g => !Object.IsAlive(g));
        set.CopyEnabledTo(list);
        return list;
    }

    private static IndexedSet<Graphic> Set(Dictionary<Canvas, IndexedSet<Graphic>> map, Canvas canvas)
    {
        if (!map.TryGetValue(canvas, out var set))
        {
            // Runs only when a canvas gets a new entry in this map, which keeps the scan of its
            // keys off the common path.
            PurgeDeadCanvases(map);
            set = new IndexedSet<Graphic>();
            map[canvas] = set;
        }
        return set;
    }

    private static void Remove(Dictionary<Canvas, IndexedSet<Graphic>> map, Canvas canvas, Graphic graphic)
    {
        if (!map.TryGetValue(canvas, out var set))
            return;
        set.Remove(graphic);
        if (set.Count == 0)
            map.Remove(canvas);
    }

    private static void PurgeDeadCanvases(Dictionary<Canvas, IndexedSet<Graphic>> map)
    {
        // Collects first and removes after, so the map is not changed while its keys are
        // enumerated.
        List<Canvas>? dead = null;
        foreach (var canvas in map.Keys)
        {
            if (!Object.IsAlive(canvas))
                (dead ??= new List<Canvas>()).Add(canvas);
        }
        if (dead is null)
            return;
        foreach (var canvas in dead)
            map.Remove(canvas);
    }
}
