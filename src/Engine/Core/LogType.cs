namespace Engine;

/// <summary>Severity of an engine log entry; lower values are more severe.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
