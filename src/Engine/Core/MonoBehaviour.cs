using System.Collections;

namespace Engine;

/// <summary>
/// Base of scripted components. Override the callbacks you need; the frame loop only calls those a type overrides
/// (found once per type). Order: Awake then OnEnable when the component is added to a live active object or its object
/// first becomes active; Start before the first Update (a component added during Update starts next frame); Update,
/// then LateUpdate every frame; FixedUpdate per fixed step; OnDisable when disabled or deactivated; OnDestroy last.
/// An exception in a callback is logged with the object's name and the frame goes on. Main thread.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal readonly MonoBehaviourCallbacks overriddenCallbacks;
    internal bool lifecycleStarted;
    internal bool lifecycleStartQueued;

    /// <summary>Running routines of this component, for StopAllCoroutines.</summary>
    internal List<Coroutine>? runningRoutines;
    private int slotUpdate = -1;
    private int slotLateUpdate = -1;
    private int slotFixedUpdate = -1;
    private int slotOnGui = -1;
    private int slotApplicationEvents = -1;

    public MonoBehaviour() => overriddenCallbacks = MonoBehaviourCallbackTable.For(GetType());

    /// <summary>Kept for scripts that read it; the immediate-mode GUI lays out every OnGUI.</summary>
    public bool useGUILayout { get; set; } = true;

    /// <summary>Logs a message, as <see cref="Debug.Log"/>.</summary>
    public static void print(object? message) => Debug.Log(message);

    /// <summary>Once, when the object is first live and active; before any OnEnable of this component.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes enabled in a live active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first Update, if the component is enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Every frame while enabled, after the fixed steps.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Every frame while enabled, after Update and the frame routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Every fixed step while enabled.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Each time the component stops being enabled (disabled, object deactivated, or destroyed).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>When the component or its object is destroyed, if it had woken.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>When the window gains (true) or loses (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    /// <summary>Once before the application quits, before the final OnDisable/OnDestroy.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Every frame after rendering, for the immediate-mode GUI.</summary>
    protected virtual void OnGUI()
    {
    }

    /// <summary>When this object's transform, or an ancestor's, gets a new parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>In a fixed step, when a trigger and a collider with a 2D body (one of them this object's) begin to overlap.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>In a fixed step, when such a pair stops overlapping (or one side leaves the world).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    // The frame loop calls the protected callbacks through these.
    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnGUI() => OnGUI();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    internal ref int LoopSlot(LoopPhase phase)
    {
        switch (phase)
        {
            case LoopPhase.Update:
                return ref slotUpdate;
            case LoopPhase.LateUpdate:
                return ref slotLateUpdate;
            case LoopPhase.FixedUpdate:
                return ref slotFixedUpdate;
            case LoopPhase.OnGUI:
                return ref slotOnGui;
            default:
                return ref slotApplicationEvents;
        }
    }

    internal override void EngineAwake() => Awake();

    internal override void EngineOnEnable()
    {
        PlayerLoop.Register(this);
        OnEnable();
    }

    internal override void EngineOnDisable()
    {
        PlayerLoop.Unregister(this);
        OnDisable();
    }

    internal override void EngineOnDestroy() => OnDestroy();

    internal override void EngineOnTransformParentChanged() => OnTransformParentChanged();

    internal override void EngineOnObjectDeactivated() => StopAllCoroutines();

    internal override void EngineOnTeardown()
    {
        PlayerLoop.Unregister(this);
        StopAllCoroutines();
        InvokeScheduler.CancelAll(this);
    }

    /// <summary>
    /// Starts a frame routine owned by this component: its first step runs inside this call. The routine ends when it
    /// finishes, is stopped, or this component is destroyed or its object deactivated. On an inactive object nothing runs,
    /// an error is logged and a finished handle comes back.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this) || lifecycleDestroying || AttachedGameObject is not { IsLive: true })
        {
            Debug.LogError($"[MonoBehaviour] Coroutine couldn't be started because the game object '{name}' is inactive");
            return Coroutine.Finished(this, routine);
        }
        return CoroutineScheduler.Start(this, routine);
    }

    /// <summary>Stops a routine started by this component; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == (object)this)
            CoroutineScheduler.Stop(routine);
    }

    /// <summary>Stops the routine of this component that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
            CoroutineScheduler.Stop(this, routine);
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => InvokeScheduler.Schedule(this, methodName, time, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError($"[MonoBehaviour] InvokeRepeating of '{methodName}' needs a repeat rate above 0 ({name})");
            return;
        }
        InvokeScheduler.Schedule(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels every pending Invoke of this component.</summary>
    public void CancelInvoke() => InvokeScheduler.CancelAll(this);

    /// <summary>Cancels pending Invokes of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);

    public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);
}
