using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The queues of the per-frame UI rebuild. Elements mark themselves dirty here; once per frame, before rendering,
/// layout elements rebuild (parents first, in the three layout steps), then clipping runs, then graphics rebuild their
/// meshes and materials. Marks made during a step of the same kind are refused (they would be lost); marks made while
/// layouts rebuild may queue graphics. Main thread.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private static readonly CanvasUpdateRegistry single = new();

    private readonly IndexedSet<ICanvasElement> layoutQueue = new(new ElementComparer());
    private readonly IndexedSet<ICanvasElement> graphicQueue = new();
    private readonly List<ICanvasElement> working = new();
    private bool performingLayoutUpdate;
    private bool performingGraphicUpdate;
    private readonly List<Graphic> dirtyAfterGraphics = new();

    static CanvasUpdateRegistry() => UISystem.EnsureInstalled();

    private CanvasUpdateRegistry()
    {
    }

    public static CanvasUpdateRegistry instance => single;

    /// <summary>Number of graphic rebuilds performed since start-up, for tests and benchmarks.</summary>
    internal static long GraphicRebuildCount { get; private set; }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>Queues a layout rebuild; false when refused (already queued, or layouts are rebuilding now).</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (element is null || single.performingLayoutUpdate)
            return false;
        return single.layoutQueue.AddUnique(element);
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    /// <summary>Queues a graphic rebuild; false when refused (already queued, or graphics are rebuilding now).</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (element is null)
            return false;
        if (single.performingGraphicUpdate)
        {
            Debug.LogError($"[CanvasUpdateRegistry] Trying to add {element} for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
            return false;
        }
        return single.graphicQueue.AddUnique(element);
    }

    /// <summary>Removes the element from both queues.</summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (single.performingLayoutUpdate || single.performingGraphicUpdate)
        {
            single.layoutQueue.DisableItem(element);
            single.graphicQueue.DisableItem(element);
            return;
        }
        single.layoutQueue.Remove(element);
        single.graphicQueue.Remove(element);
    }

    /// <summary>Skips the element in this frame's rebuild (it stays out until registered again).</summary>
    public static void DisableCanvasElementForRebuild(ICanvasElement element)
    {
        single.layoutQueue.DisableItem(element);
        single.graphicQueue.DisableItem(element);
    }

    public static bool IsRebuildingLayout() => single.performingLayoutUpdate;

    public static bool IsRebuildingGraphics() => single.performingGraphicUpdate;

    /// <summary>
    /// Marks a graphic's vertices dirty for the next rebuild when it learns during this one that its mesh is stale
    /// (a font atlas another text's rebuild grew): marking it now would be refused and lost.
    /// </summary>
    internal static void SetVerticesDirtyAfterGraphicRebuild(Graphic graphic)
    {
        if (!single.dirtyAfterGraphics.Contains(graphic))
            single.dirtyAfterGraphics.Add(graphic);
    }

    /// <summary>Runs the rebuild: layouts, clipping, graphics. Called every frame before rendering.</summary>
    internal static void PerformUpdate() => single.Perform();

    private void Perform()
    {
        for (var i = 0; i < dirtyAfterGraphics.Count; i++)
        {
            if (Object.IsAlive(dirtyAfterGraphics[i]))
                dirtyAfterGraphics[i].SetVerticesDirty();
        }
        dirtyAfterGraphics.Clear();
        layoutQueue.RemoveAll(IsInvalid);
        performingLayoutUpdate = true;
        try
        {
            working.Clear();
            layoutQueue.CopyEnabledTo(working);
            working.Sort(static (a, b) => ParentCount(a.transform).CompareTo(ParentCount(b.transform)));
            for (var step = (int)CanvasUpdate.Prelayout; step < (int)CanvasUpdate.PostLayout + 1; step++)
            {
                foreach (var element in working)
                    Run(element, (CanvasUpdate)step);
            }
            foreach (var element in working)
                Complete(element, layout: true);
            layoutQueue.Clear();
        }
        finally
        {
            performingLayoutUpdate = false;
            working.Clear();
        }

        ClipperRegistry.instance.Cull();

        graphicQueue.RemoveAll(IsInvalid);
        performingGraphicUpdate = true;
        try
        {
            graphicQueue.CopyEnabledTo(working);
            for (var step = (int)CanvasUpdate.PreRender; step < (int)CanvasUpdate.MaxUpdateValue; step++)
            {
                foreach (var element in working)
                {
                    if (step == (int)CanvasUpdate.PreRender)
                        GraphicRebuildCount++;
                    Run(element, (CanvasUpdate)step);
                }
            }
            foreach (var element in working)
                Complete(element, layout: false);
            graphicQueue.Clear();
        }
        finally
        {
            performingGraphicUpdate = false;
            working.Clear();
        }
    }

    private static void Run(ICanvasElement element, CanvasUpdate step)
    {
        if (IsInvalid(element))
            return;
        try
        {
            element.Rebuild(step);
        }
        catch (Exception e)
        {
            Debug.LogException(e, element as Object);
        }
    }

    private static void Complete(ICanvasElement element, bool layout)
    {
        if (IsInvalid(element))
            return;
        try
        {
            if (layout)
                element.LayoutComplete();
            else
                element.GraphicUpdateComplete();
        }
        catch (Exception e)
        {
            Debug.LogException(e, element as Object);
        }
    }

    private static bool IsInvalid(ICanvasElement element)
    {
        if (element is Object engineObject)
            return !Object.IsAlive(engineObject) || element.IsDestroyed();
        return element.IsDestroyed();
    }

    /// <summary>Layout rebuilders are the same queue entry when they rebuild the same root; everything else by reference.</summary>
    private sealed class ElementComparer : IEqualityComparer<ICanvasElement>
    {
        public bool Equals(ICanvasElement? x, ICanvasElement? y) =>
            x is LayoutRebuilder rx && y is LayoutRebuilder ry ? ReferenceEquals(rx.Target, ry.Target) : ReferenceEquals(x, y);

        public int GetHashCode(ICanvasElement obj) =>
            obj is LayoutRebuilder r ? r.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }

    private static int ParentCount(Transform? child)
    {
        if (child is null || !Object.IsAlive(child))
            return 0;
        var count = 0;
        for (var t = child.parent; t is not null; t = t.parent)
            count++;
        return count;
    }
}
