using System.Net;

namespace KQ;

/// <summary>
/// The one HTTP client of the framework's tools (texture downloads, the issue tracker): one connection pool for the
/// whole process, certificates checked by the platform's standard validation, redirects followed.
/// </summary>
public static class SharedHttp
{
    private static readonly Lazy<HttpClient> client = new(static () => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Each caller bounds its own requests; the client itself waits as long as they allow.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Client => client.Value;
}
