namespace Engine;

public partial class Component
{
    /// <summary>Engine components override these to hook the lifecycle; scripts use <see cref="MonoBehaviour"/>'s callbacks.</summary>
    internal virtual void EngineAwake()
    {
    }

    /// <summary>The component became enabled in a live active object.</summary>
    internal virtual void EngineOnEnable()
    {
    }

    /// <summary>The component stopped being enabled (disabled, its object deactivated, or teardown).</summary>
    internal virtual void EngineOnDisable()
    {
    }

    /// <summary>The component is being destroyed; only called when it had woken.</summary>
    internal virtual void EngineOnDestroy()
    {
    }

    /// <summary>The transform of this object or of an ancestor is about to get a new parent.</summary>
    internal virtual void EngineOnBeforeTransformParentChanged()
    {
    }

    /// <summary>The transform of this object or of an ancestor got a new parent.</summary>
    internal virtual void EngineOnTransformParentChanged()
    {
    }

    /// <summary>The object went from live to not live (deactivated, or teardown): frame routines end here.</summary>
    internal virtual void EngineOnObjectDeactivated()
    {
    }

    /// <summary>Last step of teardown, after OnDestroy: drop every registration.</summary>
    internal virtual void EngineOnTeardown()
    {
    }

    /// <summary>
    /// Brings the callbacks in line with the object's state: Awake once when the object is live (in a scene and active
    /// in the hierarchy), then OnEnable/OnDisable as the component's enabled state in a live object changes.
    /// Safe to call again from inside any callback.
    /// </summary>
    internal void SyncLifecycleState()
    {
        if (IsDestroyed || owner is null)
            return;
        if (!lifecycleAwoken && !lifecycleDestroying && owner.IsLive)
        {
            lifecycleAwoken = true;
            CallLifecycle(LifecycleCall.Awake);
            if (IsDestroyed)
                return;
        }
        var shouldEnable = lifecycleAwoken && !lifecycleDestroying && owner.IsLive && LifecycleEnabled;
        if (shouldEnable && !lifecycleEnableCalled)
        {
            lifecycleEnableCalled = true;
            CallLifecycle(LifecycleCall.OnEnable);
        }
        else if (!shouldEnable && lifecycleEnableCalled)
        {
            lifecycleEnableCalled = false;
            CallLifecycle(LifecycleCall.OnDisable);
        }
    }

    /// <summary>Teardown of this component alone (not its object): OnDisable, OnDestroy, detach.</summary>
    protected internal override void OnDestroyed()
    {
        if (lifecycleDestroying)
            return;
        lifecycleDestroying = true;
        SyncLifecycleState();
        if (lifecycleAwoken)
            CallLifecycle(LifecycleCall.OnDestroy);
        CallLifecycle(LifecycleCall.Teardown);
        owner?.RemoveComponentInternal(this);
    }

    internal void CallLifecycle(LifecycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Awake:
                    EngineAwake();
                    break;
                case LifecycleCall.OnEnable:
                    EngineOnEnable();
                    break;
                case LifecycleCall.OnDisable:
                    EngineOnDisable();
                    break;
                case LifecycleCall.OnDestroy:
                    EngineOnDestroy();
                    break;
                case LifecycleCall.BeforeParentChanged:
                    EngineOnBeforeTransformParentChanged();
                    break;
                case LifecycleCall.ParentChanged:
                    EngineOnTransformParentChanged();
                    break;
                case LifecycleCall.Deactivated:
                    EngineOnObjectDeactivated();
                    break;
                case LifecycleCall.Teardown:
                    EngineOnTeardown();
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}
