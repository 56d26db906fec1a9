using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Rebuilds the layout under one layout root: sizes are calculated bottom-up (horizontal, then vertical), rectangles
/// set top-down (self-sizing controllers on an object before the others). <see cref="MarkLayoutForRebuild"/> finds the
/// root (the topmost of the unbroken chain of layout groups above a rectangle) and queues it for the frame's rebuild.
/// Main thread.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Stack<LayoutRebuilder> pool = new();
    private RectTransform? toRebuild;
    private int hash;

    private LayoutRebuilder()
    {
    }

    /// <summary>The layout root this rebuilder rebuilds.</summary>
    public Transform transform => toRebuild!;

    internal RectTransform? Target => toRebuild;

    /// <summary>Rebuilds the layout under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        var rebuilder = Get(layoutRoot);
        rebuilder.Rebuild(CanvasUpdate.Layout);
        Release(rebuilder);
    }

    /// <summary>Queues the layout around <paramref name="rect"/> for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !Object.IsAlive(rect) || rect.lifecycleDestroying)
            return;
        var root = rect;
        while (root.parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent))
            root = parent;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(root))
            return;
        MarkLayoutRootForRebuild(root);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || toRebuild is null || !Object.IsAlive(toRebuild))
            return;
        Calculate(toRebuild, horizontal: true);
        Control(toRebuild, horizontal: true);
        Calculate(toRebuild, horizontal: false);
        Control(toRebuild, horizontal: false);
    }

    public void LayoutComplete() => Release(this);

    public void GraphicUpdateComplete()
    {
    }

    public bool IsDestroyed() => toRebuild is null || !Object.IsAlive(toRebuild);

    public override bool Equals(object? obj) => obj is LayoutRebuilder other && ReferenceEquals(other.toRebuild, toRebuild);

    public override int GetHashCode() => hash;

    public override string ToString() => "(Layout Rebuilder for) " + toRebuild;

    private static void MarkLayoutRootForRebuild(RectTransform controller)
    {
        var rebuilder = Get(controller);
        if (!CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder))
            Release(rebuilder);
    }

    private static LayoutRebuilder Get(RectTransform target)
    {
        var rebuilder = pool.Count > 0 ? pool.Pop() : new LayoutRebuilder();
        rebuilder.toRebuild = target;
        rebuilder.hash = RuntimeHelpers.GetHashCode(target);
        return rebuilder;
    }

    private static void Release(LayoutRebuilder rebuilder)
    {
        rebuilder.toRebuild = null;
        rebuilder.hash = 0;
        if (pool.Count < 64)
            pool.Push(rebuilder);
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var list = ListPool<T>.Get();
        try
        {
            rect.GetComponents(list);
            foreach (var item in list)
            {
                if (item is not Behaviour behaviour || behaviour.isActiveAndEnabled)
                    return true;
            }
            return false;
        }
        finally
        {
            ListPool<T>.Release(list);
        }
    }

    /// <summary>Size calculation: children first, then the object's elements.</summary>
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var elements = ListPool<ILayoutElement>.Get();
        try
        {
            rect.GetComponents(elements);
            elements.RemoveAll(static e => e is Behaviour { isActiveAndEnabled: false });
            // An object with no layout elements and no layout group ends the walk: layouts below it are their own roots.
            if (elements.Count == 0 && rect.GetComponent<ILayoutGroup>() is null)
                return;
            for (var i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                    Calculate(child, horizontal);
            }
            foreach (var element in elements)
            {
                if (horizontal)
                    element.CalculateLayoutInputHorizontal();
                else
                    element.CalculateLayoutInputVertical();
            }
        }
        finally
        {
            ListPool<ILayoutElement>.Release(elements);
        }
    }

    /// <summary>Rectangle setting: self controllers, then other controllers, then the children.</summary>
    private static void Control(RectTransform rect, bool horizontal)
    {
        var controllers = ListPool<ILayoutController>.Get();
        try
        {
            rect.GetComponents(controllers);
            controllers.RemoveAll(static c => c is Behaviour { isActiveAndEnabled: false });
            if (controllers.Count == 0)
                return;
            foreach (var controller in controllers)
            {
                if (controller is ILayoutSelfController)
                    Apply(controller, horizontal);
            }
            foreach (var controller in controllers)
            {
                if (controller is not ILayoutSelfController)
                    Apply(controller, horizontal);
            }
        }
        finally
        {
            ListPool<ILayoutController>.Release(controllers);
        }
        for (var i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
                Control(child, horizontal);
        }
    }

    private static void Apply(ILayoutController controller, bool horizontal)
    {
        if (horizontal)
            controller.SetLayoutHorizontal();
        else
            controller.SetLayoutVertical();
    }
}
