namespace Quillbrook.Engine.Http;

/// <summary>The one HTTP client every request shares (connection pooling, default TLS validation).</summary>
internal static class HttpShared
{
    // Time-outs are per request (cancellation), so the shared client itself never gives up.
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
