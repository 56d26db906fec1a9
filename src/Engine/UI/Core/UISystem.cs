using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The UI system's hooks into the engine: the per-frame canvas update before rendering, child-list notices, and the
/// change counters that let cached per-element state (inherited alpha, draw order) know when to refresh. Main thread.
/// </summary>
internal static class UISystem
{
    private static bool installed;

    /// <summary>Grows whenever a canvas group changes or the hierarchy below any transform changes.</summary>
    internal static int GroupVersion { get; private set; }

    /// <summary>
    /// Grows with every change that can alter the draw lists of any canvas (canvas settings, enabling, stencil
    /// variants, and changes under objects no build walked yet). A root canvas whose lists were built at the current
    /// value and that was not marked stale since reuses them.
    /// </summary>
    internal static long DrawVersion { get; private set; } = 1;

    /// <summary>
    /// Something that draws changed: an element's mesh, tint, materials, textures or clip state, a move, activation,
    /// the children of a transform, a canvas group. <paramref name="root"/> is the root canvas whose last build walked
    /// the object that changed (<see cref="Transform.drawnByCanvas"/>); null when none did, which marks every canvas.
    /// </summary>
    internal static void DrawChanged(Canvas? root = null)
    {
        if (root is null)
            DrawVersion++;
        else
            root.drawStale = true;
    }

    /// <summary>Installs the hooks once per process (they survive runtime resets; the state they touch is per object).</summary>
    internal static void EnsureInstalled()
    {
        if (installed)
            return;
        installed = true;
        PlayerLoop.PreRender.Add(Canvas.RunFrameUpdate);
        Transform.childrenChanged += OnChildrenChanged;
    }

    internal static void CanvasGroupsChanged()
    {
        GroupVersion++;
        DrawVersion++;
    }

    /// <summary>A change of groups or children at <paramref name="at"/>, which marks only the canvas drawing it.</summary>
    internal static void CanvasGroupsChanged(Transform at)
    {
        GroupVersion++;
        DrawChanged(at.drawnByCanvas);
    }

    /// <summary>Calls <paramref name="send"/> on every woken UI behaviour of <paramref name="root"/>'s object and below, inactive ones included.</summary>
    internal static void SendToSubtree(Transform root, Action<UIBehaviour> send)
    {
        var behaviours = ListPool<UIBehaviour>.Get();
        try
        {
            root.gameObject.GetComponentsInChildren(true, behaviours);
            foreach (var behaviour in behaviours)
            {
                if (!behaviour.lifecycleAwoken || !Object.IsAlive(behaviour))
                    continue;
                try
                {
                    send(behaviour);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, behaviour);
                }
            }
        }
        finally
        {
            ListPool<UIBehaviour>.Release(behaviours);
        }
    }

    private static void OnChildrenChanged(Transform transform)
    {
        CanvasGroupsChanged(transform);
        if (!Object.IsAlive(transform) || transform.lifecycleDestroying)
            return;
        var behaviours = ListPool<UIBehaviour>.Get();
        try
        {
            transform.gameObject.GetComponents(behaviours);
            foreach (var behaviour in behaviours)
            {
                if (!behaviour.lifecycleEnableCalled)
                    continue;
                try
                {
                    behaviour.SendTransformChildrenChanged();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, behaviour);
                }
            }
        }
        finally
        {
            ListPool<UIBehaviour>.Release(behaviours);
        }
    }
}
