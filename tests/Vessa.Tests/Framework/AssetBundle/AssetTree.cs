using System.Text.Json;
using KQ;
using KQ.AssetBundle;
using Vessa.AssetTool;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>
/// An input folder of archives and the tree the asset tool builds from it, in a temp folder:
/// <c>input/</c> (archives.json and one folder per archive), <c>output/bundles/1/{platform}/</c>.
/// </summary>
public sealed class AssetTree : IDisposable
{
    public const string Folder = "bundles";
    public const string Version = "1";

    private readonly List<object> archives = new();

    public AssetTree()
    {
        Root = Path.Combine(Path.GetTempPath(), $"vessa-assets-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Input);
    }

    public string Root { get; }

    public string Input => Path.Combine(Root, "input");

    public string Output => Path.Combine(Root, "output");

    public static string PlatformFolder => AssetBundleUtil.GetPlatformFolderForAssetBundles(Application.RuntimePlatform)!;

    /// <summary>The folder the built archives and the manifest are in.</summary>
    public string PlatformOutput => Path.Combine(Output, Folder, Version, PlatformFolder);

    public string ManifestPath => Path.Combine(PlatformOutput, $"Custom{PlatformFolder}Manifest");

    public string ToolOutput { get; private set; } = "";

    /// <summary>Adds an archive with files (path inside the archive → text).</summary>
    public AssetTree Archive(string name, string[] dependencies, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            File(name, path, System.Text.Encoding.UTF8.GetBytes(text));
        }

        Directory.CreateDirectory(Path.Combine(Input, name));
        archives.Add(new { name, dependencies });
        return this;
    }

    public AssetTree File(string archive, string path, byte[] content)
    {
        var file = Path.Combine(Input, archive, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, content);
        return this;
    }

    /// <summary>Runs the tool; fails the test unless it succeeds.</summary>
    public AssetTree Build(params string[] extraArguments)
    {
        var code = RunTool(extraArguments, out var error);
        Assert.True(code == 0, error);
        return this;
    }

    public int RunTool(string[] extraArguments, out string error)
    {
        System.IO.File.WriteAllText(Path.Combine(Input, ArchiveList.FileName), JsonSerializer.Serialize(new { archives }));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = AssetTool.AssetTool.Run(["build", Input, Output, "--version", Version, .. extraArguments], stdout, stderr);
        ToolOutput = stdout.ToString();
        error = stderr.ToString();
        return code;
    }

    public byte[] ArchiveBytes(string name) => System.IO.File.ReadAllBytes(Path.Combine(PlatformOutput, name));

    public CustomAssetBundleManifest Manifest() => new(System.IO.File.ReadAllBytes(ManifestPath));

    /// <summary>A headless host whose delivery configuration reads this tree as <paramref name="loadType"/>.</summary>
    public HeadlessHost Host(LoadType loadType, string? serverAddress = null, float timeOutSeconds = 5f, bool debugMode = true)
    {
        // The data folder (and so the download cache) outlives the host, as an app's does between runs.
        var data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        var resources = Path.Combine(Root, "resources");
        Directory.CreateDirectory(resources);
        System.IO.File.WriteAllText(
            Path.Combine(resources, BasicConfig.ConfigName + ".json"),
            JsonSerializer.Serialize(new { isDebugMode = debugMode }));
        var host = new HeadlessHost(dataFolder: data, resourcesFolder: resources);
        host.World.Resources.JsonReader = JsonText.FromJson;
        host.World.StreamingAssetsFolder = Output;
        host.World.Resources.Register(
            AssetBundleConfig.ConfigName,
            AssetBundleConfig.Create(loadType, Folder, serverAddress, timeOutSeconds, Version));
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }
}
