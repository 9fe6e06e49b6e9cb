using System.Net.NetworkInformation;

namespace Vessa.Platform;

/// <summary>
/// The running world's web requests: the one shared HTTP client, the download cache in the data folder, the device's
/// internet reachability, and the requests in flight, which are cancelled when the world is torn down.
/// </summary>
public sealed class WebRequests : IWorldSystem<WebRequests>, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(static () => new HttpClient(new SocketsHttpHandler
    {
        // Pooled connections are renewed now and then so DNS changes are seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    {
        // Stalls are the caller's to time out, on the game clock.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly List<WebRequest> inFlight = new();
    private DownloadCache? cache;
    private readonly World world;

    private WebRequests(World world)
    {
        this.world = world;
    }

    /// <summary>The requests started and not yet finished or disposed.</summary>
    public IReadOnlyList<WebRequest> InFlight
    {
        get
        {
            lock (inFlight)
            {
                return inFlight.ToArray();
            }
        }
    }

    /// <summary>
    /// The device's internet reachability: what a test (or a host) has set, otherwise whether any network interface
    /// other than loopback is up.
    /// </summary>
    public NetworkReachability Reachability
    {
        get => ReachabilityOverride ?? Query();
        set => ReachabilityOverride = value;
    }

    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>The download cache in the world's data folder.</summary>
    public DownloadCache Cache => cache ??= new DownloadCache(Path.Combine(World.DataFolder, "DownloadCache"));

    internal static HttpClient Client => SharedClient.Value;

    internal World World => world;

    public static WebRequests Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<WebRequests>();
    }

    static WebRequests IWorldSystem<WebRequests>.Create(World world) => new(world);

    public void OnFrame(FramePhase phase)
    {
    }

    public void Dispose()
    {
        foreach (var request in InFlight)
        {
            request.Dispose();
        }
    }

    internal void Add(WebRequest request)
    {
        lock (inFlight)
        {
            inFlight.Add(request);
        }
    }

    internal void Remove(WebRequest request)
    {
        lock (inFlight)
        {
            inFlight.Remove(request);
        }
    }

    private static NetworkReachability Query()
    {
        try
        {
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (network.OperationalStatus == OperationalStatus.Up && network.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Unknown: treated as offline.
        }

        return NetworkReachability.NotReachable;
    }
}
