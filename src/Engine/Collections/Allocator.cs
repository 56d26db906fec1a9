namespace Engine.Collections;

/// <summary>How long a native allocation is meant to live; decides what the leak checks do with it.</summary>
public enum Allocator
{
    /// <summary>Not allocated; the value of a default container.</summary>
    None = 0,

    /// <summary>Lives within one frame on the main thread. Still alive at the end of its frame it is freed and logged. Jobs may not hold it.</summary>
    Temp = 2,

    /// <summary>Lives for the few frames a job runs. Logged when still alive at engine shutdown.</summary>
    TempJob = 3,

    /// <summary>Lives until disposed. Logged when still alive at engine shutdown.</summary>
    Persistent = 4,
}
