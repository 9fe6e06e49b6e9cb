using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KQ;
using KQ.AssetBundle;
using KQ.Network;
using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Desktop;
using Vessa.ReferenceServer;

namespace Vessa.Fuzz;

/// <summary>
/// One harness per decoder of outside bytes. A harness lets the decoder's documented error pass and throws for
/// anything else: another exception, a broken promise of the decoder, or more memory allocated than one input may
/// cost. afl-fuzz counts what it throws as a crash and a run over its time as a hang.
/// </summary>
/// <remarks>
/// The layered formats take a first byte that picks the layer the rest belongs to (0: the bytes as received, 1 and
/// 2: inner layers that the harness seals as a real peer would, so damage reaches past the hash and the cipher).
/// </remarks>
public static class Harnesses
{
    public const string SharedKey = "0123456789abcdef0123456789ABCDEF+tail40";
    public const string SaveKey = "0123456789abcdefTAIL-NOT-USED-XX";

    private const long DefaultAllocationLimit = 64L << 20;
    private static readonly Type[] AssetTypes = [typeof(object), typeof(byte[]), typeof(string), typeof(TextAsset), typeof(Texture), typeof(AudioClip), typeof(SceneTemplate), typeof(Leaf)];
    private static readonly JsonSerializerOptions LeafJson = new() { IncludeFields = true };

    private static readonly Dictionary<string, (Action<byte[]> Run, long AllocationLimit)> All = new(StringComparer.Ordinal)
    {
        ["manifest"] = (Manifest, DefaultAllocationLimit),
        ["archive"] = (Archive, DefaultAllocationLimit),
        ["response"] = (Response, DefaultAllocationLimit),
        ["save"] = (Save, DefaultAllocationLimit),
        ["preferences"] = (Preferences, DefaultAllocationLimit),
        // The largest accepted picture decoded into RGBA pixels and a copy with its rows flipped.
        ["picture"] = (Picture, 4L * Texture.MaxPixels * 4),
        ["settings"] = (Settings, DefaultAllocationLimit),
        ["script"] = (Script, DefaultAllocationLimit),
        ["server"] = (Server, DefaultAllocationLimit),
    };

    public static IEnumerable<string> Names => All.Keys;

    public static bool TryGet(string name, out Action<byte[]> harness)
    {
        if (!All.TryGetValue(name, out var entry))
        {
            harness = static _ => { };
            return false;
        }

        harness = input => Bounded(entry.Run, entry.AllocationLimit, input);
        return true;
    }

    // Instrumented code may run only inside the fork server (it writes to afl's shared memory), so nothing of the
    // project is touched before the first input.
    private static void Bounded(Action<byte[]> run, long limit, byte[] input)
    {
        EngineLog.WriteToConsole = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        run(input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > limit)
        {
            throw new InsufficientMemoryException($"One input of {input.Length} bytes allocated {allocated} bytes, more than {limit}.");
        }
    }

    private static void Manifest(byte[] input)
    {
        try
        {
            var manifest = new CustomAssetBundleManifest(input);
            foreach (var name in manifest.GetAllAssetBundles())
            {
                manifest.GetAllDependencies(name);
                manifest.GetAllDependencies(name.ToUpperInvariant());
            }
        }
        catch (Exception exception) when (exception is InvalidDataException or EndOfStreamException or ArgumentException or FormatException)
        {
        }
    }

    private static void Archive(byte[] input)
    {
        AssetArchive archive;
        try
        {
            archive = AssetArchive.Open(input, "fuzz");
        }
        catch (InvalidDataException)
        {
            return;
        }

        // An entry that cannot be read is logged and gives none; nothing may escape.
        archive.JsonReader = static (text, type) => JsonSerializer.Deserialize(text, type, LeafJson);
        foreach (var name in archive.GetAllAssetNames())
        {
            foreach (var type in AssetTypes)
            {
                archive.LoadAsset(name, type);
            }
        }

        archive.Unload(true);
    }

    private static readonly Lazy<IResponseDecoder> ResponseDecoder = new(static () => NetworkManager.BuildDecoder(new NetworkActivity(SharedKey)));

    private static void Response(byte[] input)
    {
        var body = Layers.Response(input);
        var headers = new OrderedDictionary<string, string> { [ResponseDecorder.HashKey] = HttpData.HashOf(body, SharedKey) };
        try
        {
            var decoded = ResponseDecoder.Value.Decode(new SimpleHttpData(body, headers));
            decoded.Get<GateOpen.ResponseBody>();
            decoded.Get<UserEntry.ResponseBody>();
        }
        catch (NetworkException)
        {
        }
    }

    private static void Server(byte[] input)
    {
        try
        {
            JsonNode.Parse(WireCodec.Open(Layers.Response(input), SharedKey));
        }
        catch (Exception exception) when (exception is InvalidDataException or JsonException)
        {
        }
    }

    private static readonly Lazy<SaveWorld> Saves = new(static () => new SaveWorld());

    private static void Save(byte[] input) => Saves.Value.Load(Layers.Save(input));

    private static void Preferences(byte[] input)
    {
        try
        {
            PreferencesFileFormat.Parse(input);
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void Picture(byte[] input)
    {
        try
        {
            var (width, height) = PngFile.ReadSize(input);
            var image = PngFile.Decode(input);
            if ((image.Width, image.Height) != (width, height) || image.Pixels.Length != width * height * 4)
            {
                throw new InvalidOperationException($"The picture decoded to {image.Width}×{image.Height} with {image.Pixels.Length} bytes, not the {width}×{height} of its header.");
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    private static readonly Lazy<SettingsFolder> SettingsFiles = new(static () => new SettingsFolder());

    private static void Settings(byte[] input) => SettingsFiles.Value.Check(input);

    private static void Script(byte[] input)
    {
        var reading = InputScript.Parse(Encoding.UTF8.GetString(input), "fuzz.txt", 540, 960);
        if (reading.IsValid == reading.Errors.Count > 0 || reading.Errors.Count > InputScript.MaxShownErrors + 1)
        {
            throw new InvalidOperationException($"A reading must be a script or at most {InputScript.MaxShownErrors + 1} errors; it is {(reading.IsValid ? "a script" : "no script")} with {reading.Errors.Count} errors.");
        }
    }

    public sealed class Leaf
    {
        public string kind = "";
        public float height;
    }

    /// <summary>A headless world whose build configuration keys the save records, and the error lines it logs.</summary>
    private sealed class SaveWorld
    {
        private static readonly string UserKey = Convert.ToBase64String(Encoding.UTF8.GetBytes("Vessa.UserSaveData"));
        private readonly List<string> errors = new();

        public SaveWorld()
        {
            var root = Directory.CreateTempSubdirectory("vessa-fuzz-save-").FullName;
            var resources = Directory.CreateDirectory(Path.Combine(root, "resources")).FullName;
            File.WriteAllText(Path.Combine(resources, BasicConfig.ConfigName + ".json"), JsonSerializer.Serialize(new { isDebugMode = false, encryptHashKey = SaveKey }));
            var host = new HeadlessHost(dataFolder: Directory.CreateDirectory(Path.Combine(root, "data")).FullName, resourcesFolder: resources);
            host.World.Resources.JsonReader = JsonText.FromJson;
            EngineLog.AddSink(entry =>
            {
                if (entry.Level == LogLevel.Error)
                {
                    errors.Add(entry.Message);
                }
            });
        }

        public void Load(string stored)
        {
            var store = Application.Preferences;
            store.SetString(UserKey, stored);
            errors.Clear();
            var record = UserSaveData.Load();
            if (record.ClearCount < 0)
            {
                throw new InvalidOperationException("A loaded record holds a negative clear count.");
            }

            // Read: the entry stays and nothing is logged. Not read: it is set aside with one "Load Error" line.
            var kept = store.HasKey(UserKey);
            if (kept ? errors.Count != 0 : errors.Count != 1 || !errors[0].StartsWith("Load Error: Vessa.UserSaveData: ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"The entry was {(kept ? "kept" : "set aside")} with these error lines: {string.Join(" | ", errors)}");
            }

            // The side file of set-aside entries would grow with every run.
            File.Delete(store.DiscardedFilePath);
        }
    }

    /// <summary>A copy of the shipped settings assets; the first byte of an input picks the one it replaces.</summary>
    private sealed class SettingsFolder
    {
        public static readonly string[] Assets = ["GameConfig", "KQ.Basic.Config", "AdNetwork.Config", NetworkConfig.ConfigName, AssetBundleConfig.ConfigName];
        private readonly string folder = Directory.CreateTempSubdirectory("vessa-fuzz-settings-").FullName;

        public SettingsFolder()
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "resources"), "*.json"))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }
        }

        public void Check(byte[] input)
        {
            if (input.Length == 0)
            {
                return;
            }

            var asset = Assets[input[0] % Assets.Length];
            var content = input.AsSpan(1);
            switch (asset)
            {
                case NetworkConfig.ConfigName:
                    Read<NetworkConfig>(content)?.FindProblem();
                    return;
                case AssetBundleConfig.ConfigName:
                    Read<AssetBundleConfig>(content)?.Problem();
                    return;
            }

            var path = Path.Combine(folder, asset + ".json");
            var shipped = File.ReadAllBytes(path);
            File.WriteAllBytes(path, content.ToArray());
            try
            {
                var problem = SettingsCheck.FindProblem(folder);
                if (problem is not null && (problem.Length == 0 || problem.Contains('\n')))
                {
                    throw new InvalidOperationException($"The start-up check's answer is not one line: {problem}");
                }
            }
            finally
            {
                File.WriteAllBytes(path, shipped);
            }
        }

        // A read that fails is contained by the resource store, whatever it throws; a record read must be checkable.
        private static T? Read<T>(ReadOnlySpan<byte> content) where T : class
        {
            try
            {
                return JsonText.FromJson<T>(Encoding.UTF8.GetString(content));
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                return null;
            }
        }
    }
}
