namespace Engine.Networking;

/// <summary>
/// The one HTTP client of the process. Certificates are validated as the platform does (no callback overrides it);
/// redirects are followed within http and https only. Time-outs are per request, so the client's own is off.
/// </summary>
internal static class WebHttpClient
{
    public const int MaxRedirects = 32;

    public static HttpClient Shared { get; } = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
