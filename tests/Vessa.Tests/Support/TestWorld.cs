using System.Text.Json;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Support;

/// <summary>
/// A headless world for tests: a temp root whose resources and data folders outlive <see cref="Restart"/> (as an
/// app's do across launches), configuration assets written as files the way the app ships them, and the project's
/// JSON reader on the resource store. Everything under the root is removed on dispose.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>A save key of the length the save records need.</summary>
    public const string SaveKey = "0123456789abcdefTAIL-NOT-USED-XX";

    private readonly string root;
    private readonly TestWorldBuilder settings;

    internal TestWorld(TestWorldBuilder settings)
    {
        this.settings = settings;
        root = Path.Combine(Path.GetTempPath(), $"vessa-test-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(OwnResourcesFolder);
        foreach (var (name, text) in settings.Assets)
        {
            WriteAsset(name, text);
        }

        try
        {
            Host = Start();
        }
        catch
        {
            RemoveRoot();
            throw;
        }
    }

    public HeadlessHost Host { get; private set; }

    public World World => Host.World;

    public string DataFolder => Path.Combine(root, "data");

    /// <summary>The folder the world loads its resources from: the test's own, or the app's shipped one.</summary>
    public string ResourcesFolder => settings.ShippedResources ? ShippedResourcesFolder : OwnResourcesFolder;

    /// <summary>The configuration assets the app ships, copied beside the test assembly.</summary>
    public static string ShippedResourcesFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The error lines the engine logged in this run.</summary>
    public IEnumerable<string> Errors => Host.Log.Where(entry => entry.Level == LogLevel.Error).Select(entry => entry.Message);

    private string OwnResourcesFolder => Path.Combine(root, "resources");

    /// <summary>Writes the text of an asset by its resource name; a world started afterwards reads it.</summary>
    public void WriteAsset(string name, string text)
    {
        if (settings.ShippedResources)
        {
            throw new InvalidOperationException("This world reads the shipped resources; it has no folder of its own to write to.");
        }

        // Names may hold folders, as catalog addresses do ("ScriptableObject/Game/…").
        var path = Path.Combine(OwnResourcesFolder, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Tears the world down and starts a new one on the same folders, as a restart of the app does.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void Dispose()
    {
        Host.Dispose();
        RemoveRoot();
    }

    private void RemoveRoot()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(settings.Width, settings.Height, settings.FrameSeconds, DataFolder, ResourcesFolder);
        host.World.Resources.JsonReader = JsonText.FromJson;
        if (settings.WallClock is not null)
        {
            host.World.WallClock = settings.WallClock;
        }

        return host;
    }
}

/// <summary>What a <see cref="TestWorld"/> starts with; <see cref="Start"/> makes it.</summary>
public sealed class TestWorldBuilder
{
    private readonly Dictionary<string, string> assets = new(StringComparer.Ordinal);

    internal IReadOnlyDictionary<string, string> Assets => assets;

    internal int Width { get; private set; } = 540;

    internal int Height { get; private set; } = 960;

    internal float FrameSeconds { get; private set; } = 1f / 60f;

    internal bool ShippedResources { get; private set; }

    internal TimeProvider? WallClock { get; private set; }

    /// <summary>The build configuration "KQ.Basic.Config"; more fields (a GPU list, say) come as extra entries.</summary>
    public TestWorldBuilder WithBasicConfig(
        bool isDebugMode = true,
        string? encryptHashKey = TestWorld.SaveKey,
        string? buildNumber = null,
        string? buildVersion = null,
        IReadOnlyDictionary<string, object?>? extra = null)
    {
        var config = new Dictionary<string, object?> { ["isDebugMode"] = isDebugMode };
        if (encryptHashKey is not null)
        {
            config["encryptHashKey"] = encryptHashKey;
        }

        if (buildNumber is not null)
        {
            config["buildNumber"] = buildNumber;
        }

        if (buildVersion is not null)
        {
            config["buildVersion"] = buildVersion;
        }

        foreach (var (key, value) in extra ?? new Dictionary<string, object?>())
        {
            config[key] = value;
        }

        return WithAsset(BasicConfig.ConfigName, JsonSerializer.Serialize(config));
    }

    /// <summary>An asset by its resource name, as the text of its JSON file.</summary>
    public TestWorldBuilder WithAsset(string name, string json)
    {
        assets[name] = json;
        return this;
    }

    /// <summary>An asset by its resource name, written as the JSON of <paramref name="value"/>.</summary>
    public TestWorldBuilder WithAsset(string name, object value) => WithAsset(name, JsonSerializer.Serialize(value));

    /// <summary>Reads the app's shipped configuration assets instead of a folder of the test's own.</summary>
    public TestWorldBuilder WithShippedResources()
    {
        ShippedResources = true;
        return this;
    }

    public TestWorldBuilder WithScreen(int width, int height)
    {
        (Width, Height) = (width, height);
        return this;
    }

    /// <summary>The fixed frame length; a power of two keeps timed steps on exact frames.</summary>
    public TestWorldBuilder WithFrameSeconds(float seconds)
    {
        FrameSeconds = seconds;
        return this;
    }

    /// <summary>The wall clock of every world started on these settings, restarts included.</summary>
    public TestWorldBuilder WithWallClock(TimeProvider clock)
    {
        WallClock = clock ?? throw new ArgumentNullException(nameof(clock));
        return this;
    }

    public TestWorld Start()
    {
        if (ShippedResources && assets.Count > 0)
        {
            throw new InvalidOperationException("A world on the shipped resources cannot add assets of its own.");
        }

        return new TestWorld(this);
    }
}
