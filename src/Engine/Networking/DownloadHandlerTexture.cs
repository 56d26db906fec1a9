namespace Engine.Networking;

/// <summary>
/// Keeps the body and, once it is whole and the status is below 400, decodes it (PNG or JPEG) into a new
/// <see cref="Texture2D"/> on the main thread. A body that is not an image ends the request with a data-processing
/// error. The caller owns the texture and destroys it when done. Main thread.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private readonly bool readable;
    private Texture2D? result;

    public DownloadHandlerTexture()
        : this(true)
    {
    }

    /// <param name="readable">False frees the pixel copy after upload (the texture cannot be read back).</param>
    public DownloadHandlerTexture(bool readable) => this.readable = readable;

    /// <summary>The decoded texture, or null before the end, after a failure, or for an error status.</summary>
    public Texture2D? texture => result;

    /// <summary>The texture of a finished request whose handler is a texture handler, or null.</summary>
    public static new Texture2D? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return (request.downloadHandler as DownloadHandlerTexture)?.texture;
    }

    private protected override string? ProcessContent(bool succeeded)
    {
        if (!succeeded)
            return null;
        var bytes = GetData() ?? [];
        var decoded = new Texture2D(2, 2);
        if (!decoded.TryLoadImage(bytes, !readable, out var error))
        {
            Object.DestroyImmediate(decoded);
            return "Failed to decode the image: " + error;
        }
        result = decoded;
        return null;
    }
}
