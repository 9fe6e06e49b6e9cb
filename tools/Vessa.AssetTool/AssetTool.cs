using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.AssetTool;

/// <summary>
/// The asset tool: builds archives from folders, hashes them, writes the custom manifest and lays out the published
/// tree <c>{output}/{folder}/{version}/{platform}/</c> as the loaders' URLs expect. Bad input is refused with a
/// message and exit code 2, and the output is left as it was.
/// </summary>
public static partial class AssetTool
{
    public const int Success = 0;
    public const int Usage = 2;

    public const string UsageText = """
        Usage:
          Vessa.AssetTool build <input-folder> <output-folder> --version <version> [--platform <name>]
                                [--folder <name>] [--extension <text>] [--manifest-extension <text>]
          Vessa.AssetTool hash <file>

        build   Reads <input-folder>/archives.json, packs each listed archive from its folder (every file in it, with
                its path inside the folder as the asset's name) and writes
                <output-folder>/<folder>/<version>/<platform>/<archive><extension> for each archive and
                <output-folder>/<folder>/<version>/<platform>/Custom<platform>Manifest<manifest-extension>, and the
                build's manifest archive <platform><extension> (manifest.json: each archive's hash and dependencies).
                An existing platform folder of that version is replaced as a whole.
                --platform  Windows, OSX, Linux, iOS, Android or WebGL (default: this machine's)
                --folder    the archives' folder name (default: bundles)
        hash    Prints the 128-bit hash of a file as 32 hexadecimal digits.

        archives.json: {"archives": [{"name": "field", "folder": "field", "dependencies": ["shared"], "byPlatform": false}]}
        """;

    // Archives are packed with one fixed time stamp so that the same files give the same bytes and the same hash.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The one entry of the build's manifest archive.</summary>
    public const string BuildManifestEntry = "manifest.json";

    private static readonly string[] Platforms = ["Windows", "OSX", "Linux", "iOS", "Android", "WebGL"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            return args switch
            {
                ["build", .. var rest] => Build(BuildOptions.Parse(rest), output),
                ["hash", var file] => Hash(file, output),
                ["--help" or "-h" or "help"] => Help(output),
                _ => throw new ToolError("Unknown command."),
            };
        }
        catch (ToolError refused)
        {
            error.WriteLine($"Vessa.AssetTool: {refused.Message}");
            if (refused.Message == "Unknown command.")
            {
                error.WriteLine(UsageText);
            }

            return Usage;
        }
    }

    private static int Help(TextWriter output)
    {
        output.WriteLine(UsageText);
        return Success;
    }

    private static int Hash(string file, TextWriter output)
    {
        if (!File.Exists(file))
        {
            throw new ToolError($"{file}: no such file.");
        }

        using var stream = File.OpenRead(file);
        output.WriteLine(Hash128.Compute(stream));
        return Success;
    }

    private static int Build(BuildOptions options, TextWriter output)
    {
        var input = Path.GetFullPath(options.Input);
        if (!Directory.Exists(input))
        {
            throw new ToolError($"{options.Input}: no such input folder.");
        }

        var archives = Check(ArchiveList.Read(input), input);
        var manifestName = $"Custom{options.Platform}Manifest{options.ManifestExtension}";
        if (archives.Any(archive => string.Equals(archive.Name + options.Extension, manifestName, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ToolError($"An archive's file name clashes with the manifest's, {manifestName}.");
        }

        var buildManifestName = options.Platform + options.Extension;
        if (archives.Any(archive => string.Equals(archive.Name + options.Extension, buildManifestName, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ToolError($"An archive's file name clashes with the build's manifest archive, {buildManifestName}.");
        }

        var outputRoot = Path.GetFullPath(options.Output);
        var target = Path.Combine(outputRoot, options.Folder, options.Version, options.Platform);
        Directory.CreateDirectory(outputRoot);
        var staging = Path.Combine(outputRoot, $".asset-tool-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(staging);
            var manifest = new CustomAssetBundleManifest();
            foreach (var archive in archives)
            {
                var file = Path.Combine(staging, archive.Name.Replace('/', Path.DirectorySeparatorChar) + options.Extension);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var count = Pack(archive.Files, file);
                var bytes = File.ReadAllBytes(file);
                var hash = Hash128.Compute(bytes);
                manifest.Add(archive.Name, archive.Dependencies, hash, bytes.LongLength, archive.ByPlatform);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{archive.Name}{options.Extension}: {count} assets, {bytes.LongLength} bytes, {hash}"));
            }

            manifest.Save(Path.Combine(staging, manifestName));
            WriteBuildManifest(manifest, Path.Combine(staging, buildManifestName));
            Publish(staging, target);
            output.WriteLine($"{manifestName}: {archives.Count} archives in {target}");
            return Success;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ToolError($"Writing {target} failed: {exception.Message}");
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>Moves the finished platform folder into place; an older one is moved aside first and removed after.</summary>
    private static void Publish(string staging, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var old = target + $".old-{Guid.NewGuid():N}";
        var hadOld = Directory.Exists(target);
        if (hadOld)
        {
            Directory.Move(target, old);
        }

        try
        {
            Directory.Move(staging, target);
        }
        catch
        {
            if (hadOld)
            {
                Directory.Move(old, target);
            }

            throw;
        }

        if (hadOld)
        {
            Directory.Delete(old, recursive: true);
        }
    }

    /// <summary>
    /// The build's own manifest archive: one entry <c>manifest.json</c> listing every archive with its hash and
    /// dependencies, for callers that want the build's view rather than the custom manifest.
    /// </summary>
    private static void WriteBuildManifest(CustomAssetBundleManifest manifest, string file)
    {
        var listing = new
        {
            archives = manifest.GetAllAssetBundles().Select(name => new
            {
                name,
                hash = manifest.GetAssetBundleHash(name).ToString(),
                dependencies = manifest.GetDirectDependencies(name),
            }),
        };
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        var entry = zip.CreateEntry(BuildManifestEntry, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var target = entry.Open();
        System.Text.Json.JsonSerializer.Serialize(target, listing);
    }

    private static int Pack(List<PackedFile> files, string file)
    {
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (path, entryName) in files)
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var source = File.OpenRead(path);
            using var target = entry.Open();
            source.CopyTo(target);
        }

        return files.Count;
    }

    private static List<CheckedArchive> Check(ArchiveList list, string input)
    {
        var byName = new Dictionary<string, CheckedArchive>(StringComparer.Ordinal);
        var result = new List<CheckedArchive>();
        foreach (var source in list.Archives)
        {
            var name = source.Name;
            if (string.IsNullOrEmpty(name))
            {
                throw new ToolError($"{ArchiveList.FileName}: an archive has no name.");
            }

            if (!ArchiveName().IsMatch(name) || name.Split('/').Any(static s => s is "." or ".."))
            {
                throw new ToolError($"{ArchiveList.FileName}: \"{name}\" is not an archive name: use lower-case letters, digits, '-', '_' and '.', with '/' between folders (names are looked up lower-cased).");
            }

            if (byName.ContainsKey(name))
            {
                throw new ToolError($"{ArchiveList.FileName}: the archive \"{name}\" is listed twice.");
            }

            var folder = Path.GetFullPath(Path.Combine(input, source.Folder ?? name));
            if (!folder.StartsWith(input.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new ToolError($"{ArchiveList.FileName}: the folder of \"{name}\" lies outside the input folder.");
            }

            if (!Directory.Exists(folder))
            {
                throw new ToolError($"{ArchiveList.FileName}: the folder {folder} of \"{name}\" does not exist.");
            }

            var files = CollectFiles(name, input, folder);
            var archive = new CheckedArchive(name, files, (source.Dependencies ?? []).ToArray(), source.ByPlatform);
            byName[name] = archive;
            result.Add(archive);
        }

        foreach (var archive in result)
        {
            foreach (var dependency in archive.Dependencies)
            {
                if (!byName.ContainsKey(dependency))
                {
                    throw new ToolError($"{ArchiveList.FileName}: \"{archive.Name}\" depends on \"{dependency}\", which is not built.");
                }

                if (dependency == archive.Name)
                {
                    throw new ToolError($"{ArchiveList.FileName}: \"{archive.Name}\" depends on itself.");
                }
            }

            // "ui" as a file and "ui/icons" inside a folder "ui" cannot both be published.
            foreach (var other in result)
            {
                if (other.Name.StartsWith(archive.Name + "/", StringComparison.Ordinal))
                {
                    throw new ToolError($"{ArchiveList.FileName}: the names \"{archive.Name}\" and \"{other.Name}\" clash: one would be a file where the other needs a folder.");
                }
            }
        }

        CheckNoCycle(result, byName);
        return result;
    }

    // The loaders expect what an archive needs to load first; a cycle has no such order.
    private static void CheckNoCycle(List<CheckedArchive> archives, Dictionary<string, CheckedArchive> byName)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(CheckedArchive archive)
        {
            if (done.Contains(archive.Name))
            {
                return;
            }

            var at = path.IndexOf(archive.Name);
            if (at >= 0)
            {
                throw new ToolError($"{ArchiveList.FileName}: the dependencies go round in a circle: {string.Join(" -> ", path.Skip(at).Append(archive.Name))}.");
            }

            path.Add(archive.Name);
            foreach (var dependency in archive.Dependencies)
            {
                Visit(byName[dependency]);
            }

            path.RemoveAt(path.Count - 1);
            done.Add(archive.Name);
        }

        foreach (var archive in archives)
        {
            Visit(archive);
        }
    }

    /// <summary>
    /// The files an archive packs, walked without following any link: a symbolic link (to a file or a folder, inside
    /// the input or not) is refused, so nothing from elsewhere on the machine ends up in a published archive. So are
    /// names with control characters and names that differ only in letter case.
    /// </summary>
    private static List<PackedFile> CollectFiles(string archive, string input, string folder)
    {
        RefuseLinkedFolder(archive, input, folder);
        var files = new List<PackedFile>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var item in pending.Pop().EnumerateFileSystemInfos())
            {
                var entry = Path.GetRelativePath(folder, item.FullName).Replace('\\', '/');
                if (item.LinkTarget is not null || item.Attributes.HasFlag(FileAttributes.ReparsePoint))
                {
                    throw new ToolError($"\"{archive}\": \"{entry}\" is a symbolic link; links are not packed, copy the file in instead.");
                }

                if (item.Name.Any(char.IsControl))
                {
                    throw new ToolError($"\"{archive}\": the name \"{Printable(entry)}\" holds a control character.");
                }

                if (item is DirectoryInfo directory)
                {
                    pending.Push(directory);
                }
                else if (!seen.Add(entry))
                {
                    throw new ToolError($"\"{archive}\": two files are named \"{entry}\" apart from letter case.");
                }
                else
                {
                    files.Add(new PackedFile(item.FullName, entry));
                }
            }
        }

        files.Sort(static (a, b) => string.CompareOrdinal(a.Entry, b.Entry));
        return files;
    }

    // The archive's folder itself, or a folder between it and the input, must not be a link either.
    private static void RefuseLinkedFolder(string archive, string input, string folder)
    {
        for (var path = folder; path.Length > input.Length; path = Path.GetDirectoryName(path)!)
        {
            var directory = new DirectoryInfo(path);
            if (directory.LinkTarget is not null || directory.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                throw new ToolError($"\"{archive}\": its folder {Path.GetRelativePath(input, path)} is a symbolic link; links are not packed.");
            }
        }
    }

    private static string Printable(string name)
        => string.Concat(name.Select(static c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    [GeneratedRegex("^[a-z0-9_.-]+(/[a-z0-9_.-]+)*$")]
    private static partial Regex ArchiveName();

    private sealed record CheckedArchive(string Name, List<PackedFile> Files, string[] Dependencies, bool ByPlatform);

    private sealed record PackedFile(string Path, string Entry);

    private sealed class BuildOptions
    {
        public string Input { get; private init; } = "";

        public string Output { get; private init; } = "";

        public string Version { get; private set; } = "";

        public string Platform { get; private set; } = AssetBundleUtil.GetPlatformFolderForAssetBundles(Application.RuntimePlatform) ?? "Linux";

        public string Folder { get; private set; } = "bundles";

        public string Extension { get; private set; } = "";

        public string ManifestExtension { get; private set; } = "";

        public static BuildOptions Parse(string[] args)
        {
            var positional = new List<string>();
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i].StartsWith("--", StringComparison.Ordinal))
                {
                    if (i + 1 >= args.Length)
                    {
                        throw new ToolError($"{args[i]} needs a value.");
                    }

                    if (!options.TryAdd(args[i], args[++i]))
                    {
                        throw new ToolError($"{args[i - 1]} is given twice.");
                    }
                }
                else
                {
                    positional.Add(args[i]);
                }
            }

            if (positional.Count != 2)
            {
                throw new ToolError("build needs an input folder and an output folder.");
            }

            var parsed = new BuildOptions { Input = positional[0], Output = positional[1] };
            foreach (var (key, value) in options)
            {
                switch (key)
                {
                    case "--version":
                        parsed.Version = Segment(key, value);
                        break;
                    case "--platform":
                        parsed.Platform = Platforms.Contains(value, StringComparer.Ordinal)
                            ? value
                            : throw new ToolError($"--platform {value}: use one of {string.Join(", ", Platforms)}.");
                        break;
                    case "--folder":
                        parsed.Folder = Segment(key, value);
                        break;
                    case "--extension":
                        parsed.Extension = FileNameEnding(key, value);
                        break;
                    case "--manifest-extension":
                        parsed.ManifestExtension = FileNameEnding(key, value);
                        break;
                    default:
                        throw new ToolError($"Unknown option {key}.");
                }
            }

            if (parsed.Version.Length == 0)
            {
                throw new ToolError("build needs --version.");
            }

            return parsed;
        }

        private static string Segment(string key, string value)
        {
            if (value.Length == 0 || value is "." or ".." || value.IndexOfAny(['/', '\\', ':', '?', '#', '\0']) >= 0)
            {
                throw new ToolError($"{key} \"{value}\": use a plain folder name.");
            }

            return value;
        }

        private static string FileNameEnding(string key, string value)
        {
            if (value.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || value.Contains(".."))
            {
                throw new ToolError($"{key} \"{value}\": use a plain file-name ending such as .bundle.");
            }

            return value;
        }
    }
}
