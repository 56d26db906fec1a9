/// <summary>One screen capture into a file asked of <see cref="ScreenCapture"/>; it completes at the end of a frame. Main thread.</summary>
public sealed class ScreenCaptureRequest
{
    internal ScreenCaptureRequest(string path) => this.path = path;

    /// <summary>The file the capture is written to (relative paths resolved against the persistent data folder).</summary>
    public string path { get; }

    /// <summary>True once the capture was written or has failed.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when the file was written completely.</summary>
    public bool succeeded { get; private set; }

    internal void Complete(bool success)
    {
        succeeded = success;
        isDone = true;
    }
}
