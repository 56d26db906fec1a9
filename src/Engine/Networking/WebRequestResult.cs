namespace Engine.Networking;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>The transfer finished and the server answered with a status below 400.</summary>
    Success = 1,

    /// <summary>No answer: the host could not be resolved or reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP status of 400 or above; the body was still received.</summary>
    ProtocolError = 3,

    /// <summary>The data arrived but the download handler could not process it (an undecodable image, a failed file write).</summary>
    DataProcessingError = 4,
}
