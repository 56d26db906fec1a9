namespace Engine.EventSystems;

/// <summary>
/// Runs UI input each frame: the first input module that wants to be active processes input into events; keeps the
/// selected object; casts pointer rays through every enabled ray caster (<see cref="RaycastAll"/>, front first).
/// <see cref="current"/> is the first enabled event system. Main thread.
/// </summary>
[DisallowMultipleComponent]
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> systems = new();

    [SerializeField]
    private GameObject? m_FirstSelected;

    [SerializeField]
    private bool m_sendNavigationEvents = true;

    [SerializeField]
    private int m_DragThreshold = 10;

    private readonly List<BaseInputModule> m_SystemInputModules = new();
    private BaseInputModule? m_CurrentInputModule;
    private GameObject? m_CurrentSelected;
    private bool m_HasFocus = true;
    private bool m_SelectionGuard;
    private BaseEventData? m_DummyData;

    /// <summary>The event system in use: the first enabled one; setting it puts that one first.</summary>
    public static EventSystem? current
    {
        get
        {
            systems.RemoveAll(static s => !IsAlive(s));
            return systems.Count > 0 ? systems[0] : null;
        }
        set
        {
            if (value is null)
                return;
            var index = systems.IndexOf(value);
            if (index > 0)
            {
                systems.RemoveAt(index);
                systems.Insert(0, value);
            }
        }
    }

    /// <summary>Send move, submit and cancel events to the selected object.</summary>
    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = value;
    }

    public BaseInputModule? currentInputModule => m_CurrentInputModule;

    /// <summary>Selected when the module activates and nothing is selected.</summary>
    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public GameObject? currentSelectedGameObject => IsAlive(m_CurrentSelected) ? m_CurrentSelected : null;

    /// <summary>True while a selection change is being sent (a nested one is refused).</summary>
    public bool alreadySelecting => m_SelectionGuard;

    public bool isFocused => m_HasFocus;

    private BaseEventData baseEventDataCache => m_DummyData ??= new BaseEventData(this);

    /// <summary>Collects the enabled input modules on this object.</summary>
    public void UpdateModules()
    {
        GetComponents(m_SystemInputModules);
        m_SystemInputModules.RemoveAll(static m => !m.IsActive());
    }

    /// <summary>Selects <paramref name="selected"/>: deselect to the old object, select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData pointer)
    {
        if (m_SelectionGuard)
        {
            Debug.LogError($"[EventSystem] Attempting to select {selected} while already selecting an object.");
            return;
        }
        m_SelectionGuard = true;
        try
        {
            if (ReferenceEquals(selected, currentSelectedGameObject))
                return;
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_SelectionGuard = false;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, baseEventDataCache);

    private readonly List<BaseRaycaster> raycasterScratch = new();

    /// <summary>Fills <paramref name="raycastResults"/> (cleared first) with every ray caster's hits for the pointer, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        // A copy, since a raycaster may be enabled or disabled by what it hits; kept between calls, as this runs every frame.
        var modules = raycasterScratch;
        modules.Clear();
        var all = BaseRaycaster.All;
        for (var i = 0; i < all.Count; i++)
            modules.Add(all[i]);
        foreach (var module in modules)
        {
            if (!IsAlive(module) || !module.IsActive())
                continue;
            try
            {
                module.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Debug.LogException(e, module);
            }
        }
        modules.Clear();
        raycastResults.Sort(RaycastComparer);
    }

    /// <summary>True when the mouse (or finger 0) is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    /// <summary>True when pointer <paramref name="pointerId"/> (a finger id, or a mouse id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId) => m_CurrentInputModule is not null && IsAlive(m_CurrentInputModule) && m_CurrentInputModule.IsPointerOverGameObject(pointerId);

    public override string ToString() => $"<b>Selected:</b>{currentSelectedGameObject}\n{m_CurrentInputModule}";

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!systems.Contains(this))
            systems.Add(this);
    }

    protected override void OnDisable()
    {
        if (m_CurrentInputModule is not null && IsAlive(m_CurrentInputModule))
            m_CurrentInputModule.DeactivateModule();
        m_CurrentInputModule = null;
        systems.Remove(this);
        base.OnDisable();
    }

    protected override void OnApplicationFocus(bool hasFocus) => m_HasFocus = hasFocus;

    protected override void Update()
    {
        if (!ReferenceEquals(current, this))
            return;
        UpdateModules();
        foreach (var module in m_SystemInputModules)
            Guard(module, static m => m.UpdateModule());
        var changedModule = false;
        foreach (var module in m_SystemInputModules)
        {
            if (module.IsModuleSupported() && module.ShouldActivateModule())
            {
                if (!ReferenceEquals(m_CurrentInputModule, module))
                {
                    ChangeEventModule(module);
                    changedModule = true;
                }
                break;
            }
        }
        if (m_CurrentInputModule is null || !IsAlive(m_CurrentInputModule))
        {
            m_CurrentInputModule = null;
            foreach (var module in m_SystemInputModules)
            {
                if (module.IsModuleSupported())
                {
                    ChangeEventModule(module);
                    changedModule = true;
                    break;
                }
            }
        }
        if (!changedModule && m_CurrentInputModule is not null)
            Guard(m_CurrentInputModule, static m => m.Process());
    }

    private void ChangeEventModule(BaseInputModule module)
    {
        if (ReferenceEquals(m_CurrentInputModule, module))
            return;
        if (m_CurrentInputModule is not null && IsAlive(m_CurrentInputModule))
            Guard(m_CurrentInputModule, static m => m.DeactivateModule());
        Guard(module, static m => m.ActivateModule());
        m_CurrentInputModule = module;
    }

    private static void Guard(BaseInputModule module, Action<BaseInputModule> run)
    {
        try
        {
            run(module);
        }
        catch (Exception e)
        {
            Debug.LogException(e, module);
        }
    }

    /// <summary>Front first: cameras drawn later, then higher sort priority and render order, sorting order, draw depth, nearer, earlier.</summary>
    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module is not null && rhs.module is not null)
        {
            var lhsCamera = lhs.module.eventCamera;
            var rhsCamera = rhs.module.eventCamera;
            if (lhsCamera is not null && rhsCamera is not null && lhsCamera.depth != rhsCamera.depth)
                return rhsCamera.depth.CompareTo(lhsCamera.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer)
            return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder)
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && lhs.module is not null && rhs.module is not null && ReferenceEquals(lhs.module.rootRaycaster, rhs.module.rootRaycaster))
            return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance)
            return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }
}
