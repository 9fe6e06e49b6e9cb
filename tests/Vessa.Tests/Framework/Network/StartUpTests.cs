/*
 * Runs the app's boot in a headless world, once against a loopback server and once with the
 * shipped configuration. GameStartup.Register prepares the scenes, loading the first scene creates
 * the NetworkManager, and stepped frames then let the boot send its gate command and fill
 * GameModel.
 */
using KQ.Network;
using Vessa.App;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Network;

/// <summary>The app starts the network client after its first scene, and the boot opens the gate.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void TheBootOpensTheGateOnTheServerAndKeepsItsEndpoints()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        GameStartup.Register(world.World);
        world.World.Scenes.Register("MainGame", static _ => new SceneObject("MainGame"));
        // Registering must not create the manager; the scene load below does.
        Assert.Null(NetworkManager.Instance);

        world.World.Scenes.LoadSceneNow(GameStartup.FirstScene);
        var manager = NetworkManager.Instance;
        Assert.NotNull(manager);
        // The answer arrives over real HTTP, so frames are pumped until the address is filled in
        // and not for a fixed number.
        world.Pump(() => GameModel.ResourceServerAddress is not null);

        Assert.Equal($"http://{server.HostName}/res/", GameModel.ResourceServerAddress);
        Assert.Equal($"http://{server.HostName}/web/", GameModel.WebviewServerAddress);
        Assert.Equal("1", GameModel.ResourceVersion);
        // Exactly one request is expected; a repeated gate command would add a second path.
        Assert.Equal(["gate/open"], server.Received.Select(r => r.Path));
        // Later scene loads start nothing again.
        world.World.Scenes.LoadSceneNow("MainGame");
        Assert.Same(manager, NetworkManager.Instance);
    }

    [Fact]
    public void WithTheShippedConfigurationTheBootNeedsNoServer()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", NetworkConfig.ConfigName + ".json"));
        using var world = new NetworkWorld(shipped);
        GameStartup.Register(world.World);
        world.World.Scenes.Register("MainGame", static _ => new SceneObject("MainGame"));
        world.World.Scenes.LoadSceneNow(GameStartup.FirstScene);
        // Ten frames give the boot time to try the network, so the missing errors and log entries
        // below mean something.
        world.Host.Step(10);

        Assert.False(NetworkManager.Config!.IsConnectServer);
        Assert.Null(NetworkManager.Instance!.ConfigurationProblem);
        Assert.Null(GameModel.ResourceServerAddress);
        Assert.DoesNotContain(world.Errors, e => e.Contains("network", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(world.Host.Log, e => e.Message.Contains("gate", StringComparison.OrdinalIgnoreCase));
    }
}
