/*
 * Builds a versioned tree of zip archives from a listed set of folders, or prints the hash of one
 * file. Run reads the command line and hands over to Hash or Build; a ToolError thrown below it
 * becomes one error line and exit code 2. Build has Check validate the whole list before it writes
 * anything, packs and hashes the archives in a staging folder, adds the two manifests there, and
 * lets Publish swap the finished folder into place. Fixed time stamps and sorted entries keep the
 * archive bytes repeatable, which the hashes depend on.
 */
using System.CommandLine;
using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using KQ.AssetBundle;
using Vessa.CommandLine;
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
    /// <summary>
    /// Returned for refused input and failed writes as well as for a bad command line.
    /// </summary>
    public const int Usage = 2;

    /// <summary>The program's name in its help and errors.</summary>
    public const string ProgramName = "Vessa.AssetTool";

    /// <summary>The commands and options, as <c>--help</c> prints them.</summary>
    public static string UsageText => ProgramCommandLine.HelpText(new ToolCommandLine().Root);

    // Archives are packed with one fixed time stamp so that the same files give the same bytes and the same hash.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The one entry of the build's manifest archive.</summary>
    public const string BuildManifestEntry = "manifest.json";

    /// <summary>
    /// Matched with exact letter case, because the value becomes a folder name and part of the
    /// manifest's file name: "Linux" is accepted, "linux" is refused.
    /// </summary>
    private static readonly string[] Platforms = ["Windows", "OSX", "Linux", "iOS", "Android", "WebGL"];

    /// <summary>
    /// Results go to output and refusals to error, and the return value is the process's exit code.
    /// Exceptions other than ToolError pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var commandLine = new ToolCommandLine();
        var reading = ProgramCommandLine.Read(commandLine.Root, args);
        // Help, version and refused input end here; any other request falls through to the
        // commands below.
        switch (reading.Request)
        {
            case CommandLineRequest.Help:
                // The help of the command asked about: the tool's, or build's or hash's own.
                reading.Result.Invoke(new InvocationConfiguration { Output = output, Error = error });
                return Success;
            case CommandLineRequest.Version:
                output.WriteLine($"{ProgramName} {typeof(AssetTool).Assembly.GetName().Version?.ToString(3)}");
                return Success;
            case CommandLineRequest.Refused:
                foreach (var line in reading.Errors)
                {
                    error.WriteLine($"{ProgramName}: {line}");
                }

                error.WriteLine();
                error.WriteLine(UsageText);
                return Usage;
        }

        try
        {
            // Whatever is not the hash command is treated as build, so a further command needs its
            // own branch here.
            return reading.Result.CommandResult.Command == commandLine.Hash
                ? Hash(reading.Result.GetRequiredValue(commandLine.HashFile), output)
                : Build(commandLine.BuildOptionsOf(reading.Result), output);
        }
        catch (ToolError refused)
        {
            error.WriteLine($"{ProgramName}: {refused.Message}");
            return Usage;
        }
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
        // Made absolute because the checks on archive folders compare their full paths with this
        // one by prefix and by length.
        var input = Path.GetFullPath(options.Input);
        if (!Directory.Exists(input))
        {
            throw new ToolError($"{options.Input}: no such input folder.");
        }

        // Runs before the output folder is touched, so a refused list leaves nothing behind.
        var archives = Check(ArchiveList.Read(input), input);
        var manifestName = $"Custom{options.Platform}Manifest{options.ManifestExtension}";
        // Letter case is ignored since the two names would be one file on a file system that
        // ignores it. An exact comparison could not match at all: archive names have no capitals,
        // and the manifest's name starts with one.
        if (archives.Any(archive => string.Equals(archive.Name + options.Extension, manifestName, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ToolError($"An archive's file name clashes with the manifest's, {manifestName}.");
        }

        var buildManifestName = options.Platform + options.Extension;
        // Both names end in the same extension, so this refuses an archive called "linux" when
        // building for Linux.
        if (archives.Any(archive => string.Equals(archive.Name + options.Extension, buildManifestName, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ToolError($"An archive's file name clashes with the build's manifest archive, {buildManifestName}.");
        }

        var outputRoot = Path.GetFullPath(options.Output);
        // With output "out", folder "bundles", version "1.2" and platform "Linux" this is
        // out/bundles/1.2/Linux, under the absolute output root.
        var target = Path.Combine(outputRoot, options.Folder, options.Version, options.Platform);
        Directory.CreateDirectory(outputRoot);
        // Placed under the output root because Directory.Move cannot carry a folder to another
        // volume. The random part keeps two runs from sharing a staging folder.
        var staging = Path.Combine(outputRoot, $".asset-tool-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(staging);
            var manifest = new CustomAssetBundleManifest();
            foreach (var archive in archives)
            {
                var file = Path.Combine(staging, archive.Name.Replace('/', Path.DirectorySeparatorChar) + options.Extension);
                // An archive name may hold folders: "ui/icons" needs the folder "ui" in staging
                // before its file can be created.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var count = Pack(archive.Files, file);
                // Read back after Pack has returned, because the zip's closing directory is
                // written when the archive is disposed. The hash and size therefore describe the
                // finished file.
                var bytes = File.ReadAllBytes(file);
                var hash = Hash128.Compute(bytes);
                // Entered under the plain name, without the extension that its file carries.
                manifest.Add(archive.Name, archive.Dependencies, hash, bytes.LongLength, archive.ByPlatform);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{archive.Name}{options.Extension}: {count} assets, {bytes.LongLength} bytes, {hash}"));
            }

            // Both manifests go into staging too, so they reach the target in the same move as the
            // archives they describe.
            manifest.Save(Path.Combine(staging, manifestName));
            WriteBuildManifest(manifest, Path.Combine(staging, buildManifestName));
            Publish(staging, target);
            output.WriteLine($"{manifestName}: {archives.Count} archives in {target}");
            return Success;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Turned into a ToolError so that Run reports a full disk or a denied folder as one
            // line with exit code 2.
            throw new ToolError($"Writing {target} failed: {exception.Message}");
        }
        finally
        {
            // After a successful publish the staging folder has been moved away and there is
            // nothing to delete; this clears up after a failure.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>Moves the finished platform folder into place; an older one is moved aside first and removed after.</summary>
    private static void Publish(string staging, string target)
    {
        // Creates the parent alone: Directory.Move needs it to exist, but refuses a destination
        // that is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A sibling of the target, so moving the old folder aside and back is a rename within one
        // parent.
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
            // The new folder did not arrive, so the old one gets its name back before the error
            // goes on to Build.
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
        // The member names become the JSON property names, so renaming one changes the format of
        // the file.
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
        // Must be set before the entry is opened, since a zip being created refuses the change
        // afterwards.
        entry.LastWriteTime = EntryTime;
        using var target = entry.Open();
        System.Text.Json.JsonSerializer.Serialize(target, listing);
    }

    /// <summary>
    /// Writes the files in the order given and returns their number. That order is part of the
    /// archive's bytes and so of its hash; CollectFiles supplies it sorted. An empty list gives a
    /// valid zip without entries and a count of 0.
    /// </summary>
    private static int Pack(List<PackedFile> files, string file)
    {
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (path, entryName) in files)
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var source = File.OpenRead(path);
            // Closed at the end of each round, because a zip being created allows one open entry
            // at a time.
            using var target = entry.Open();
            source.CopyTo(target);
        }

        return files.Count;
    }

    /// <summary>
    /// Turns the raw list into checked archives, in the order listed, or throws a ToolError at the
    /// first problem. The first loop checks archives one by one and collects their files; the
    /// second checks how they relate, which needs the complete set of names.
    /// </summary>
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

            // The pattern allows dots, so "ui/../x" would pass it; the second test refuses "." and
            // ".." as whole parts, which would otherwise lead the output path elsewhere.
            if (!ArchiveName().IsMatch(name) || name.Split('/').Any(static s => s is "." or ".."))
            {
                throw new ToolError($"{ArchiveList.FileName}: \"{name}\" is not an archive name: use lower-case letters, digits, '-', '_' and '.', with '/' between folders (names are looked up lower-cased).");
            }

            if (byName.ContainsKey(name))
            {
                throw new ToolError($"{ArchiveList.FileName}: the archive \"{name}\" is listed twice.");
            }

            // Path.Combine drops the input when the listed folder is absolute, and GetFullPath
            // resolves "..", so the next test sees where the folder really points.
            var folder = Path.GetFullPath(Path.Combine(input, source.Folder ?? name));
            // The separator at the end matters: without it, input "/in" would accept the folder
            // "/in-other".
            if (!folder.StartsWith(input.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new ToolError($"{ArchiveList.FileName}: the folder of \"{name}\" lies outside the input folder.");
            }

            if (!Directory.Exists(folder))
            {
                throw new ToolError($"{ArchiveList.FileName}: the folder {folder} of \"{name}\" does not exist.");
            }

            var files = CollectFiles(name, input, folder);
            // Missing dependencies become an empty array, so later code needs no null check.
            var archive = new CheckedArchive(name, files, (source.Dependencies ?? []).ToArray(), source.ByPlatform);
            byName[name] = archive;
            result.Add(archive);
        }

        foreach (var archive in result)
        {
            foreach (var dependency in archive.Dependencies)
            {
                // Looked up after all archives are known, so an archive may depend on one listed
                // further down.
                if (!byName.ContainsKey(dependency))
                {
                    throw new ToolError($"{ArchiveList.FileName}: \"{archive.Name}\" depends on \"{dependency}\", which is not built.");
                }

                // An archive's own name is in the table and passes the test above, so it needs
                // this one.
                if (dependency == archive.Name)
                {
                    throw new ToolError($"{ArchiveList.FileName}: \"{archive.Name}\" depends on itself.");
                }
            }

            // "ui" as a file and "ui/icons" inside a folder "ui" cannot both be published.
            foreach (var other in result)
            {
                // The added slash limits this to real folders: "ui" clashes with "ui/icons" but
                // not with "ui-icons".
                if (other.Name.StartsWith(archive.Name + "/", StringComparison.Ordinal))
                {
                    throw new ToolError($"{ArchiveList.FileName}: the names \"{archive.Name}\" and \"{other.Name}\" clash: one would be a file where the other needs a folder.");
                }
            }
        }

        // Must follow the loop above, which has made sure that each dependency can be found in the
        // table.
        CheckNoCycle(result, byName);
        return result;
    }

    // The loaders expect what an archive needs to load first; a cycle has no such order.
    private static void CheckNoCycle(List<CheckedArchive> archives, Dictionary<string, CheckedArchive> byName)
    {
        // Names whose dependencies have been followed to the end without meeting a circle. The
        // path beside it holds the names still being followed, from the starting archive down to
        // the current one.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(CheckedArchive archive)
        {
            if (done.Contains(archive.Name))
            {
                return;
            }

            // Meeting a name that is still on the path closes a circle. With a needing b, b
            // needing c and c needing b, the path is a, b, c and the position is 1, so the message
            // reads "b -> c -> b" and leaves out a.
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

            // Nested visits have removed their own names by now, so the last one is this archive.
            // Marking it done lets an archive that several others need be followed once.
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
        // The walk below examines what lies inside the folder, not the folder itself, so that is
        // checked first.
        RefuseLinkedFolder(archive, input, folder);
        var files = new List<PackedFile>();
        // Holds the files' whole relative paths, so "A/x.png" and "a/x.png" are caught through the
        // file even though the differing part is a folder.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var item in pending.Pop().EnumerateFileSystemInfos())
            {
                // The path inside the archive's folder, with forward slashes on every platform; it
                // becomes the zip entry's name.
                var entry = Path.GetRelativePath(folder, item.FullName).Replace('\\', '/');
                // Comes before the folder is put on the stack, or the walk would enter a linked
                // folder. The attribute also covers reparse points for which no link target is
                // reported.
                if (item.LinkTarget is not null || item.Attributes.HasFlag(FileAttributes.ReparsePoint))
                {
                    throw new ToolError($"\"{archive}\": \"{entry}\" is a symbolic link; links are not packed, copy the file in instead.");
                }

                // Looking at the last part of the path is enough, as the folders above it passed
                // this test when the walk met them.
                if (item.Name.Any(char.IsControl))
                {
                    throw new ToolError($"\"{archive}\": the name \"{Printable(entry)}\" holds a control character.");
                }

                if (item is DirectoryInfo directory)
                {
                    // Folders are walked but get no entry of their own, so an empty one leaves no
                    // trace in the archive.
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

        // The file system lists items in no promised order, so an ordinal sort makes the entries,
        // and with them the hash, the same from run to run and in any culture.
        files.Sort(static (a, b) => string.CompareOrdinal(a.Entry, b.Entry));
        return files;
    }

    // The archive's folder itself, or a folder between it and the input, must not be a link either.
    private static void RefuseLinkedFolder(string archive, string input, string folder)
    {
        // Climbs from the archive's folder to just below the input: for "/in" and "/in/a/b" it
        // looks at "/in/a/b" and "/in/a". The input itself may be a link. It relies on Check
        // having shown that the folder lies below the input.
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

    /// <summary>
    /// One or more non-empty parts joined by single slashes: "ui/icons-2" fits, while "Ui", "/ui"
    /// and "ui//x" do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_.-]+(/[a-z0-9_.-]+)*$")]
    private static partial Regex ArchiveName();

    private sealed record CheckedArchive(string Name, List<PackedFile> Files, string[] Dependencies, bool ByPlatform);

    /// <summary>
    /// Path is the file to read from disk, Entry its name inside the archive.
    /// </summary>
    private sealed record PackedFile(string Path, string Entry);

    /// <summary>
    /// Input and Output are kept as typed; Build makes them absolute and uses the typed input in
    /// its message when the folder is missing.
    /// </summary>
    private sealed record BuildOptions(string Input, string Output, string Version, string Platform, string Folder, string Extension, string ManifestExtension);

    // The tool's commands: build and hash, each value checked as it is read.
    private sealed class ToolCommandLine
    {
        /// <summary>
        /// Values are looked up by these option objects, so a parse result must be read through the
        /// same instance whose Root was parsed. The options come first because the commands take
        /// them in as they are built.
        /// </summary>
        public ToolCommandLine()
        {
            Input = new Argument<string>("input-folder") { Description = "the folder with archives.json and the archives' folders" };
            Output = new Argument<string>("output-folder") { Description = "the published tree's folder" };
            Version = Checked("--version", "version", "the tree's version folder", Segment, required: true);
            Platform = Checked("--platform", "name", $"{string.Join(", ", Platforms)} (default: this machine's)", static (key, value) =>
                Platforms.Contains(value, StringComparer.Ordinal) ? null : $"{key} {QuotedText.Of(value)}: use one of {string.Join(", ", Platforms)}.");
            Folder = Checked("--folder", "name", "the archives' folder name (default: bundles)", Segment);
            Extension = Checked("--extension", "text", "the archives' file-name ending (default: none)", FileNameEnding);
            ManifestExtension = Checked("--manifest-extension", "text", "the custom manifest's file-name ending (default: none)", FileNameEnding);
            Build = new Command(
                "build",
                "Reads <input-folder>/archives.json, packs each listed archive from its folder (every file in it, with its path inside the " +
                "folder as the asset's name) and writes <output-folder>/<folder>/<version>/<platform>/<archive><extension> for each archive, " +
                "Custom<platform>Manifest<manifest-extension> and the build's manifest archive <platform><extension> (manifest.json: each " +
                "archive's hash and dependencies). An existing platform folder of that version is replaced as a whole. archives.json: " +
                "{\"archives\": [{\"name\": \"field\", \"folder\": \"field\", \"dependencies\": [\"shared\"], \"byPlatform\": false}]}")
            {
                Input, Output, Version, Platform, Folder, Extension, ManifestExtension,
            };
            HashFile = new Argument<string>("file") { Description = "the file to hash" };
            Hash = new Command("hash", "Prints the 128-bit hash of a file as 32 hexadecimal digits.") { HashFile };
            Root = new RootCommand("The asset tool: builds the published tree of asset archives and hashes files.") { Build, Hash };
        }

        public RootCommand Root { get; }

        public Command Build { get; }

        public Command Hash { get; }

        public Argument<string> HashFile { get; }

        private Argument<string> Input { get; }

        private Argument<string> Output { get; }

        private Option<string> Version { get; }

        private Option<string> Platform { get; }

        private Option<string> Folder { get; }

        private Option<string> Extension { get; }

        private Option<string> ManifestExtension { get; }

        /// <summary>
        /// Fills in what the user left out. The platform falls back to this machine's, then to
        /// Linux if that has no folder name; an absent extension becomes empty text, so file names
        /// get no ending.
        /// </summary>
        public BuildOptions BuildOptionsOf(ParseResult result) => new(
            result.GetRequiredValue(Input),
            result.GetRequiredValue(Output),
            result.GetRequiredValue(Version),
            result.GetValue(Platform) ?? AssetBundleUtil.GetPlatformFolderForAssetBundles(Application.RuntimePlatform) ?? "Linux",
            result.GetValue(Folder) ?? "bundles",
            result.GetValue(Extension) ?? "",
            result.GetValue(ManifestExtension) ?? "");

        /// <summary>
        /// Makes an option whose value is tested while it is parsed. The problem function receives
        /// the option's name and the value, and returns null to accept it or the message to refuse
        /// it with.
        /// </summary>
        private static Option<string> Checked(string name, string helpName, string description, Func<string, string, string?> problem, bool required = false)
            => new(name)
            {
                HelpName = helpName,
                Description = description,
                Required = required,
                CustomParser = argument =>
                {
                    var value = argument.Tokens[0].Value;
                    if (problem(name, value) is { } refused)
                    {
                        argument.AddError(refused);
                    }

                    return value;
                },
            };

        /// <summary>
        /// The value becomes a single level of the published path, so separators and dot names are
        /// refused, and so are "?" and "#", which end the path part of a URL. "1.2.0" passes; "a/b"
        /// and an empty value do not.
        /// </summary>
        private static string? Segment(string key, string value)
            => value.Length == 0 || value is "." or ".." || value.IndexOfAny(['/', '\\', ':', '?', '#', '\0']) >= 0
                ? $"{key} {QuotedText.Of(value)}: use a plain folder name."
                : null;

        /// <summary>
        /// Unlike a folder name, an ending may be empty. It is appended to a file name, so a
        /// separator in it would move the file into another folder.
        /// </summary>
        private static string? FileNameEnding(string key, string value)
            => value.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || value.Contains("..", StringComparison.Ordinal)
                ? $"{key} {QuotedText.Of(value)}: use a plain file-name ending such as .bundle."
                : null;
    }

}
