namespace GameFramework;

/// <summary>What an agent answers when it is given a task.</summary>
public enum StartTaskStatus
{
    /// <summary>Finished at once.</summary>
    Done = 0,

    /// <summary>Work started; the task stays on the agent.</summary>
    CanResume = 1,

    /// <summary>The agent cannot take it now; the task keeps waiting.</summary>
    HasToWait = 2,

    /// <summary>The start failed.</summary>
    UnknownError = 3,
}
