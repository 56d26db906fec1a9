namespace Engine.Networking;

/// <summary>The body a <see cref="WebRequest"/> sends. Read once, when the request is sent. Main thread.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The bytes to send; the request reads them when it is sent. The handler owns the array.</summary>
    public abstract byte[] data { get; }

    /// <summary>Content type sent with the body unless the request sets its own "Content-Type" header.</summary>
    public string? contentType { get; set; }

    /// <summary>0 until the request has been answered, then 1.</summary>
    public float progress { get; internal set; }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
