using Engine;

/// <summary>
/// The sort-order group manager as far as start-up and restart use it: its canvas groups and UI-effect table and
/// the frame listener it keeps on <see cref="Vorlune.Scheduler"/> while the game runs. Main thread.
/// </summary>
public sealed class OverrideOrderGroupMgr : Vorlune.Singleton<OverrideOrderGroupMgr>
{
    private readonly Dictionary<int, List<Component>> canvasGroups = [];
    private readonly Dictionary<int, Component> uiEffects = [];
    private LinkedListNode<Action>? frameListener;

    /// <summary>Canvas groups by sort-order group id.</summary>
    internal IDictionary<int, List<Component>> CanvasGroups => canvasGroups;

    /// <summary>UI effects by instance id.</summary>
    internal IDictionary<int, Component> UiEffects => uiEffects;

    /// <summary>Frames the listener ran; the groups' per-frame work hangs on it.</summary>
    internal int UpdateCount { get; private set; }

    /// <summary>Adds its per-frame update as a scheduler frame listener and keeps the handle (one listener per call).</summary>
    public void OnGameStartup() => frameListener = Vorlune.Scheduler.AddFrameListener(Update);

    /// <summary>Clears the groups and the effect table and removes the kept frame listener.</summary>
    public void OnGameStop()
    {
        canvasGroups.Clear();
        uiEffects.Clear();
        Vorlune.Scheduler.RemoveFrameListener(frameListener);
        frameListener = null;
    }

    private void Update()
    {
        UpdateCount++;
        foreach (var (id, effect) in uiEffects)
        {
            if (!Engine.Object.IsAlive(effect))
            {
                uiEffects.Remove(id);
                break;
            }
        }
    }
}
