using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

/// <summary>The reference game server, in-process on a free loopback port, with its accounts in a temp folder.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), $"vessa-server-{Guid.NewGuid():N}");

    public LoopbackServer(Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions { Port = 0, DataFolder = dataFolder, InitialSharedKey = NetworkWorld.InitialKey };
        configure?.Invoke(options);
        // Started off the test's thread: a running world's main-thread context must not capture the server's work.
        Server = Task.Run(() => ReferenceServer.ReferenceServer.StartAsync(options)).GetAwaiter().GetResult();
    }

    public ReferenceServer.ReferenceServer Server { get; }

    public FaultSwitches Faults => Server.Faults;

    public string HostName => Server.HostName;

    public IReadOnlyList<ReceivedRequest> Received => Server.Received;

    public void Dispose()
    {
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }
}
