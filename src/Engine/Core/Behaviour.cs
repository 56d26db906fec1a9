namespace Engine;

/// <summary>A component that can be switched on and off. A disabled behaviour gets no OnEnable, Start or Update. Main thread.</summary>
public class Behaviour : Component
{
    private bool enabledSelf = true;

    /// <summary>Switches the behaviour on or off; OnEnable/OnDisable run inside the setter when its object is live.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            SyncLifecycleState();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy; false from the OnDisable of its destruction on.</summary>
    public bool isActiveAndEnabled => enabledSelf && !lifecycleDestroying && IsAlive(this) && AttachedGameObject is { } go && go.activeInHierarchy;

    internal override bool LifecycleEnabled => enabledSelf;
}
