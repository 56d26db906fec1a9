namespace Engine;

/// <summary>The lifecycle notices a component receives, dispatched without reflection.</summary>
internal enum LifecycleCall
{
    Awake,
    OnEnable,
    OnDisable,
    OnDestroy,
    BeforeParentChanged,
    ParentChanged,
    Deactivated,
    Teardown,
}
