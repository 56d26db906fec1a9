namespace Engine;

/// <summary>What a suspended frame routine waits for.</summary>
internal enum CoroutineWait
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Operation,
    Routine,
}
