namespace Engine.Networking;

/// <summary>The running send of a <see cref="WebRequest"/>: yield it from a frame routine to wait for the end. Main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request being sent.</summary>
    public WebRequest webRequest { get; }

    internal void Report(float value) => SetProgress(value);

    internal void Finish() => Complete();
}
