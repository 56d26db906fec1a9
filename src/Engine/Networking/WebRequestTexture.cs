namespace Engine.Networking;

/// <summary>Requests that load an image into a texture, from "http://", "https://" or "file://" addresses.</summary>
public static class WebRequestTexture
{
    /// <summary>
    /// A GET request with a <see cref="DownloadHandlerTexture"/>; send it, wait for the end and read
    /// <see cref="DownloadHandlerTexture.GetContent"/>. The caller owns the request and the texture.
    /// </summary>
    public static WebRequest GetTexture(string uri, bool nonReadable = false) =>
        new(uri, WebRequest.MethodGet, new DownloadHandlerTexture(!nonReadable), null);
}
