namespace Quillbrook.Engine.Http;

/// <summary>The one HTTP client every request shares (connection pooling, default TLS validation).</summary>
internal static class HttpShared
{
    // Time-outs are per request (cancellation), so the shared client itself never gives up.
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Redirects and decompression are done per request, so that secret headers keep to their origin and
        // the size caps see both the bytes on the wire and what they expand to.
        AllowAutoRedirect = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
