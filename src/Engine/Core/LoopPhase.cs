namespace Engine;

/// <summary>The per-frame callback lists a behaviour can be registered in.</summary>
internal enum LoopPhase
{
    Update,
    LateUpdate,
    FixedUpdate,
    OnGUI,
    ApplicationEvents,
}
