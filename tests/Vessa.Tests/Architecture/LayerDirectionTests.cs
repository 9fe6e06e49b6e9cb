namespace Vessa.Tests.Architecture;

/// <summary>
/// The folders of the game assembly are layers: each uses only the layers below it, read from the built assembly's
/// type references. The engine assemblies know nothing of the game.
/// </summary>
public sealed class LayerDirectionTests
{
    /// <summary>The top folders of src/Vessa, highest first; a layer may use itself and the layers after it.</summary>
    private static readonly string[] Layers = ["game", "shell", "services", "framework"];

    /// <summary>Uses against the layer order that the outside contract asks for, each with its reason.</summary>
    private static readonly (string User, string Used, string Reason)[] Allowed =
    [
        ("KQ.Network.NetworkSaveData", "KQ.JsonSaveData`1", "the network client's account record is one of the save records"),
        ("KQ.Network.NetworkManager", "KQ.JsonSaveData`1", "the network client loads and saves its account record as a save record"),
        ("KQ.Network.RequestEncoder", "KQ.Encrypter", "the network bodies are sealed with the save records' cipher"),
        ("KQ.Network.ResponseDecorder", "KQ.Encrypter", "the network bodies are opened with the save records' cipher"),
        ("KQ.Network.NetworkManager", "KQ.PluginManager", "the client version sent with every command is the app's version name"),
        ("Vessa.ReviewManager", "Vessa.Define", "the review request opens the store address kept with the app's constants"),
    ];

    private static readonly Lazy<TypeGraph> Game = new(static () => TypeGraph.Read(Path.Combine(AppContext.BaseDirectory, "Vessa.dll")));

    [Fact]
    public void EachLayerOfTheGameAssemblyUsesOnlyItselfAndTheLayersBelowIt()
    {
        var graph = Game.Value;
        var forbidden = new List<string>();
        foreach (var (user, used) in graph.Uses)
        {
            if (LayerOf(graph, user) is not { } from)
            {
                continue;
            }

            foreach (var target in used)
            {
                if (LayerOf(graph, target) is { } to && Array.IndexOf(Layers, to) < Array.IndexOf(Layers, from)
                    && !Allowed.Any(allowed => allowed.User == user && allowed.Used == target))
                {
                    forbidden.Add($"{from} → {to}: {user} uses {target}");
                }
            }
        }

        Assert.True(forbidden.Count == 0, "Uses against the layer order:\n" + string.Join('\n', forbidden.Order()));
    }

    [Fact]
    public void EveryAllowedUseAgainstTheOrderStillHappens()
    {
        var graph = Game.Value;

        var stale = Allowed.Where(allowed => !graph.Uses.TryGetValue(allowed.User, out var used) || !used.Contains(allowed.Used));

        Assert.Empty(stale);
    }

    [Fact]
    public void EveryTypeOfTheGameAssemblyLivesInOneLayer()
    {
        var graph = Game.Value;
        var placed = graph.Files.Where(static type => type.Value.Count > 0).ToList();

        var spread = placed.Where(type => type.Value.Select(LayerOfFile).Distinct().Count() != 1).Select(static type => type.Key);

        Assert.Empty(spread);
        // The reader sees the whole assembly: the boot uses the gate command, the game the save records.
        Assert.Contains("KQ.Network.GateOpen", graph.Uses["Vessa.BootScene"]);
        Assert.Contains("Vessa.UserSaveData", graph.Uses["Vessa.MainGameModel"]);
        Assert.True(placed.Count > 200, $"only {placed.Count} types were placed");
    }

    [Theory]
    [InlineData("Vessa.Platform.dll")]
    [InlineData("Vessa.Platform.Desktop.dll")]
    [InlineData("Vessa.CommandLine.dll")]
    public void TheEngineAssembliesNeverReferenceTheGame(string assembly)
    {
        var references = TypeGraph.AssemblyReferences(Path.Combine(AppContext.BaseDirectory, assembly));

        Assert.Contains("System.Runtime", references);
        Assert.DoesNotContain("Vessa", references);
        Assert.DoesNotContain("Vessa.App", references);
    }

    private static string? LayerOf(TypeGraph graph, string type)
        => graph.Files.TryGetValue(type, out var files) && files.Count > 0 ? LayerOfFile(files.First()) : null;

    /// <summary>The top folder under src/Vessa of a source file; "elsewhere" for files outside it.</summary>
    private static string LayerOfFile(string file)
    {
        const string root = "/src/Vessa/";
        var path = file.Replace('\\', '/');
        var at = path.IndexOf(root, StringComparison.Ordinal);
        return at < 0 ? "elsewhere" : path[(at + root.Length)..].Split('/')[0];
    }
}
