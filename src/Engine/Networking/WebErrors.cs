/*
 * Holds fixed texts that WebRequest pairs with a ConnectionError result, choosing the abort,
 * address and scheme ones itself.
 */
namespace Engine.Networking;

/// <summary>The error texts of <see cref="WebRequest.error"/> for failures without an HTTP status.</summary>
internal static class WebErrors
{
    /// <summary>
    /// Also reported when a download handler refuses a chunk without a processing failure, so Abort
    /// need not have been called.
    /// </summary>
    public const string Aborted = "Request aborted";
    public const string Timeout = "Request timeout";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string SecureConnection = "Unable to complete SSL connection";
    public const string ConnectionClosed = "Connection closed before the whole response was received";
    public const string UnsupportedProtocol = "Unsupported protocol";
    /// <summary>
    /// Covers empty and relative addresses too, since only absolute ones parse.
    /// </summary>
    public const string MalformedUrl = "Malformed URL";
    public const string FileNotFound = "Cannot open the file: it does not exist";
    public const string FileMethod = "Only GET and HEAD are supported for file:// addresses";
}
