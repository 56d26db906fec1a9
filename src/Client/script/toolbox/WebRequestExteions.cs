using Engine.Networking;

/// <summary>Byte counter of web requests that scripts made themselves. Main thread.</summary>
public static class WebRequestExteions
{
    /// <summary>The bytes the request has received so far, as a script number; scripts call it as <c>req:GetByteDownloads()</c>.</summary>
    public static double GetByteDownloads(this WebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        return webRequest.downloadedBytes;
    }
}
