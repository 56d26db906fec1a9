namespace GameFramework;

/// <summary>Progress of one download.</summary>
public enum DownloadTaskStatus : byte
{
    Todo = 0,
    Doing = 1,
    Done = 2,
    Error = 3,
}
