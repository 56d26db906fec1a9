namespace Engine.Events;

/// <summary>When a stored listener runs.</summary>
public enum EngineEventCallState
{
    Off = 0,
    EditorAndRuntime = 1,
    RuntimeOnly = 2,
}
