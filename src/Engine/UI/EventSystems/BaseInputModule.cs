using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// Base of the components that turn input into UI events for their <see cref="EventSystem"/>. The event system runs the
/// first module that wants to be active, once per frame. Main thread.
/// </summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    protected List<RaycastResult> m_RaycastResultCache = new();

    private AxisEventData? m_AxisEventData;
    private BaseEventData? m_BaseEventData;
    private EventSystem? m_EventSystem;
    private BaseInput? m_InputOverride;
    private BaseInput? m_DefaultInput;

    /// <summary>The input read: <see cref="inputOverride"/> when set, else a <see cref="BaseInput"/> on this object (added when missing).</summary>
    public BaseInput input
    {
        get
        {
            if (m_InputOverride is not null && IsAlive(m_InputOverride))
                return m_InputOverride;
            if (!IsAlive(m_DefaultInput))
                m_DefaultInput = GetComponent<BaseInput>() ?? gameObject.AddComponent<BaseInput>();
            return m_DefaultInput!;
        }
    }

    /// <summary>Input to read instead of the engine's (tests feed pointers and keys through it).</summary>
    public BaseInput? inputOverride
    {
        get => m_InputOverride;
        set => m_InputOverride = value;
    }

    protected EventSystem eventSystem => m_EventSystem ??= GetComponent<EventSystem>()!;

    /// <summary>Turns this frame's input into events.</summary>
    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    public virtual bool ShouldActivateModule() => enabled && gameObject.activeInHierarchy;

    public virtual void DeactivateModule()
    {
    }

    public virtual void ActivateModule()
    {
    }

    /// <summary>Called every frame on every module, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsModuleSupported() => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_EventSystem = GetComponent<EventSystem>();
        m_EventSystem?.UpdateModules();
    }

    protected override void OnDisable()
    {
        m_EventSystem?.UpdateModules();
        base.OnDisable();
    }

    /// <summary>The first hit with an object, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (IsAlive(candidate.gameObject))
                return candidate;
        }
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y) => DetermineMoveDirection(x, y, 0.6f);

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (x * x + y * y < deadZone * deadZone)
            return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y))
            return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        return y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is <paramref name="g1"/> or above it and also <paramref name="g2"/> or above it.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (!IsAlive(g1) || !IsAlive(g2))
            return null;
        for (var t1 = g1.transform; t1 is not null; t1 = t1.parent)
        {
            for (var t2 = g2.transform; t2 is not null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2))
                    return t1.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: exit events up from the old target to the
    /// common root, enter events up from the new one (the common root and above keep their hover).
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (!IsAlive(newEnterTarget) || !IsAlive(currentPointerData.pointerEnter))
        {
            foreach (var hovered in currentPointerData.hovered.ToArray())
                ExecuteEvents.Execute(hovered, currentPointerData, ExecuteEvents.pointerExitHandler);
            currentPointerData.hovered.Clear();
            if (!IsAlive(newEnterTarget))
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget))
            return;
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (IsAlive(currentPointerData.pointerEnter))
        {
            for (var t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t))
                    break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget!.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        m_AxisEventData ??= new AxisEventData(eventSystem);
        m_AxisEventData.Reset();
        m_AxisEventData.moveVector = new Vector2(x, y);
        m_AxisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return m_AxisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        m_BaseEventData ??= new BaseEventData(eventSystem);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }
}
