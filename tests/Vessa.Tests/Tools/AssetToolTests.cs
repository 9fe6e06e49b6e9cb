/*
 * Runs the asset tool in process and checks the exit codes, messages, archives and manifest it
 * gives back. Tests that need files describe archives on an AssetTree, then pack them with Build,
 * RunTool or a direct call to the tool. The BadInputs table feeds one theory, where each set-up
 * action spoils the input of a second tree that already holds a copy of a good build. Snapshot
 * before and after then shows whether the refused run touched that build. Link and Outside make
 * the symbolic-link rows of the table.
 */
using Vessa.Platform;
using Vessa.Tests.Framework.AssetBundle;

namespace Vessa.Tests.Tools;

public sealed class AssetToolTests
{
    [Fact]
    public void TheToolPublishesArchivesAndAManifestWithTheirHashesSizesAndDependencies()
    {
        // The archives form a small chain: icons need shared, and field needs both. The names and
        // file paths with a slash also exercise nested folders.
        using var tree = new AssetTree()
            .Archive("shared", [], ("colors.json", """{"sky":1}"""))
            .Archive("ui/icons", ["shared"], ("play.txt", "▶"))
            .Archive("field", ["ui/icons", "shared"], ("layout.json", "{}"), ("notes/readme.txt", "hello"))
            .Build();

        var manifest = tree.Manifest();
        // Order matters in these two checks: archives come back as they were listed, and the
        // dependencies of field as declared, with "ui/icons" before "shared", so a sorted list
        // would fail.
        Assert.Equal(["shared", "ui/icons", "field"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui/icons", "shared"], manifest.GetDirectDependencies("field"));
        // Hash and size are worked out again from the published file's own bytes, which ties the
        // manifest to what a reader would actually load.
        var field = tree.ArchiveBytes("field");
        Assert.Equal(Hash128.Compute(field), manifest.GetAssetBundleHash("field"));
        Assert.Equal(field.LongLength, manifest.GetAssetBundleFileSize("field"));
        Assert.Equal(["layout.json", "notes/readme.txt"], AssetArchive.Open(field, "field").GetAllAssetNames());
        // A slash in an archive name becomes a folder on disk, so "ui/icons" is the file icons
        // inside ui.
        Assert.True(File.Exists(Path.Combine(tree.PlatformOutput, "ui", "icons")));
        Assert.Contains($"field: 2 assets, {field.Length} bytes, {Hash128.Compute(field)}", tree.ToolOutput);
    }

    [Fact]
    public void TheSameFilesGiveTheSameHashAndARebuildReplacesThePlatformFolder()
    {
        using var tree = new AssetTree().Archive("field", [], ("a.txt", "1")).Build();
        var first = tree.Manifest().GetAssetBundleHash("field");
        // A file no archive accounts for is planted in the platform folder; it survives if the
        // rebuild merely writes over the old files, and goes only if the folder is replaced.
        File.WriteAllText(Path.Combine(tree.PlatformOutput, "stale"), "left from an older build");

        tree.Build();

        Assert.Equal(first, tree.Manifest().GetAssetBundleHash("field"));
        Assert.False(File.Exists(Path.Combine(tree.PlatformOutput, "stale")));
        // Looks at the top level only: after two builds a working folder left beside the published
        // one would appear here as a second name.
        Assert.Equal(["bundles"], Directory.GetDirectories(tree.Output).Select(Path.GetFileName));
    }

    [Fact]
    public void ExtensionsAndThePlatformNameShapeTheFileNames()
    {
        // Build is not called here, because RunTool does the packing itself with the options under
        // test.
        using var tree = new AssetTree().Archive("field", [], ("a.txt", "1"));
        Assert.Equal(0, tree.RunTool(["--platform", "Windows", "--extension", ".bundle", "--manifest-extension", ".gz"], out var error));

        var folder = Path.Combine(tree.Output, AssetTree.Folder, AssetTree.Version, "Windows");
        // Sorting by ordinal makes the result independent of the file system's order and puts
        // capitals first: C, W, then f. The archive ending applies to both the platform's own file
        // and field, the manifest ending only to the manifest.
        Assert.Equal(["CustomWindowsManifest.gz", "Windows.bundle", "field.bundle"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(error);
    }

    /// <summary>
    /// Each row holds a description for the failure message, the action that spoils the input,
    /// extra arguments for the tool, and a fragment its error text must contain. In the cycle row,
    /// a needs b and b needs a, so the message has to spell out the path "a -&gt; b -&gt; a".
    /// </summary>
    public static TheoryData<string, Action<AssetTree>, string[], string> BadInputs => new()
    {
        { "a dependency that is not built", t => t.Archive("field", ["ghost"], ("a.txt", "1")), [], "\"ghost\", which is not built" },
        { "a name listed twice", t => t.Archive("field", [], ("a.txt", "1")).Archive("field", [], ("b.txt", "2")), [], "listed twice" },
        { "a capital letter", t => t.Archive("Field", [], ("a.txt", "1")), [], "not an archive name" },
        { "a name that climbs", t => t.Archive("../field", [], ("a.txt", "1")), [], "not an archive name" },
        { "a file where a folder is needed", t => t.Archive("ui", [], ("a.txt", "1")).Archive("ui/icons", [], ("b.txt", "2")), [], "clash" },
        { "a cycle", t => t.Archive("a", ["b"], ("a.txt", "1")).Archive("b", ["a"], ("b.txt", "2")), [], "circle: a -> b -> a" },
        { "an unknown platform", t => t.Archive("field", [], ("a.txt", "1")), ["--platform", "Amiga"], "use one of" },
        { "a version that climbs", t => t.Archive("field", [], ("a.txt", "1")), ["--folder", ".."], "plain folder name" },
        { "a link to a file outside", t => Link(t.Archive("field", [], ("a.txt", "1")), "field/secret.txt", Outside(t, "secret.txt")), [], "\"secret.txt\" is a symbolic link" },
        { "a link to a folder outside", t => Link(t.Archive("field", [], ("a.txt", "1")), "field/deep/etc", Path.GetDirectoryName(Outside(t, "etc/passwd"))!), [], "\"deep/etc\" is a symbolic link" },
        { "a link to a file inside", t => Link(t.Archive("field", [], ("a.txt", "1")), "field/b.txt", Path.Combine(t.Input, "field", "a.txt")), [], "\"b.txt\" is a symbolic link" },
        { "an archive folder that is a link", t => Link(t.Archive("other", [], ("a.txt", "1")), "field", Path.GetDirectoryName(Outside(t, "x/a.txt"))!, archive: "field"), [], "its folder field is a symbolic link" },
        { "a control character in a file name", t => t.Archive("field", [], ("a\u0001b.txt", "1")), [], "\"a\\u0001b.txt\" holds a control character" },
        { "a line break in a folder name", t => t.Archive("field", [], ("notes\nx/a.txt", "1")), [], "holds a control character" },
    };

    /// <summary>
    /// The bad tree starts with a published build in its output, so a tool that cleared or
    /// half-wrote the output before finding the fault would be caught by the last comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputIsRefusedWithExitCode2AndLeavesThePublishedTreeAlone(string what, Action<AssetTree> setUp, string[] arguments, string message)
    {
        using var tree = new AssetTree().Archive("good", [], ("a.txt", "1")).Build();
        var before = Snapshot(tree.Output);
        var bad = new AssetTree();
        try
        {
            // The copy must be in place before the tool runs; with an empty output there would be
            // nothing for a refused run to damage.
            Directory.CreateDirectory(bad.Output);
            CopyFolder(tree.Output, bad.Output);
            setUp(bad);

            var code = bad.RunTool(arguments, out var error);

            // Assert.True is used for its message: a failure then names the row by its
            // description.
            Assert.True(code == 2, what);
            Assert.Contains(message, error);
            Assert.Equal(before, Snapshot(bad.Output));
        }
        finally
        {
            bad.Dispose();
        }
    }

    /// <summary>
    /// Three runs each get one step further: no input folder, then a folder without archives.json,
    /// then a list naming an archive whose folder is absent. The error writer is shared and keeps
    /// growing, so each check looks for a phrase of its own.
    /// </summary>
    [Fact]
    public void AMissingFolderOrListIsRefused()
    {
        using var tree = new AssetTree();
        var stderr = new StringWriter();

        Assert.Equal(2, AssetTool.AssetTool.Run(["build", Path.Combine(tree.Root, "nowhere"), tree.Output, "--version", "1"], TextWriter.Null, stderr));
        Assert.Contains("no such input folder", stderr.ToString());
        Assert.Equal(2, AssetTool.AssetTool.Run(["build", tree.Input, tree.Output, "--version", "1"], TextWriter.Null, stderr));
        Assert.Contains("archives.json: no such file", stderr.ToString());
        File.WriteAllText(Path.Combine(tree.Input, "archives.json"), """{"archives":[{"name":"field"}]}""");
        Assert.Equal(2, AssetTool.AssetTool.Run(["build", tree.Input, tree.Output, "--version", "1"], TextWriter.Null, stderr));
        Assert.Contains("does not exist", stderr.ToString());
        // The output folder may be missing or present but empty; only an entry inside it fails the
        // test.
        Assert.False(Directory.Exists(tree.Output) && Directory.EnumerateFileSystemEntries(tree.Output).Any());
    }

    /// <summary>
    /// Each row is a whole command line, split at spaces, so no single argument may hold one. The
    /// folders "in" and "out" are only words here, since the expected messages concern the command
    /// line itself.
    /// </summary>
    [Theory]
    [InlineData("", "Required command was not provided")]
    [InlineData("pack a b", "Unexpected argument \"pack\"")]
    [InlineData("build in out", "Option '--version' is required")]
    [InlineData("build in out --version 1 --verbose", "Unknown option \"--verbose\"")]
    [InlineData("build in out --version", "Required argument missing for option: '--version'")]
    [InlineData("build in out --version 1 --extension ../x", "--extension \"../x\": use a plain file-name ending")]
    [InlineData("hash", "Required argument 'file' missing for command: 'hash'")]
    public void ACommandLineItCannotUseIsRefusedWithTheOptionNamedAndTheCommandsListed(string arguments, string message)
    {
        var (output, error) = (new StringWriter(), new StringWriter());

        // Dropping empty entries turns the first row's empty text into no arguments at all; a
        // plain split would pass one empty argument instead.
        var code = AssetTool.AssetTool.Run(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error);

        Assert.Equal(2, code);
        Assert.Contains($"Vessa.AssetTool: {message}", error.ToString());
        Assert.Contains("hash <file>", error.ToString());
        // Refusals go to the error writer alone, so a caller that captures standard output gets
        // nothing from a failed command.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void HelpListsTheCommandsAndVersionNamesTheTool()
    {
        // Separate writers keep the three answers apart, so text from one cannot satisfy a check
        // on another.
        var help = new StringWriter();
        var version = new StringWriter();
        var buildHelp = new StringWriter();

        Assert.Equal(0, AssetTool.AssetTool.Run(["--help"], help, TextWriter.Null));
        Assert.Equal(0, AssetTool.AssetTool.Run(["--version"], version, TextWriter.Null));
        Assert.Equal(0, AssetTool.AssetTool.Run(["build", "--help"], buildHelp, TextWriter.Null));

        Assert.Contains("build <input-folder> <output-folder>", help.ToString());
        Assert.Contains("hash <file>", help.ToString());
        // The pattern is anchored at both ends: the tool's name, a three-part number and trailing
        // white space such as a line end, nothing more.
        Assert.Matches(@"^Vessa\.AssetTool \d+\.\d+\.\d+\s*$", version.ToString());
        foreach (var option in new[] { "--version <version>", "--platform <name>", "--folder <name>", "--extension <text>", "--manifest-extension <text>" })
        {
            Assert.Contains(option, buildHelp.ToString());
        }
    }

    /// <summary>A file beside the input folder, where no archive may reach.</summary>
    private static string Outside(AssetTree tree, string path)
    {
        var file = Path.Combine(tree.Root, "outside", path);
        // The path may hold folders of its own, as "etc/passwd" does, so they are created first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "private to this machine");
        return file;
    }

    /// <summary>A real symbolic link at <paramref name="at"/> inside the input; with <paramref name="archive"/>, also an archive packed from it.</summary>
    private static AssetTree Link(AssetTree tree, string at, string target, string? archive = null)
    {
        var link = Path.Combine(tree.Input, at);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        // Folder and file links are made by different calls, and the target decides which. It must
        // therefore exist already: a missing folder would be taken for a file.
        if (Directory.Exists(target))
        {
            Directory.CreateSymbolicLink(link, target);
        }
        else
        {
            File.CreateSymbolicLink(link, target);
        }

        return archive is null ? tree : tree.Archive(archive, []);
    }

    /// <summary>
    /// Gives one line per file, its relative path and its bytes in hex, and one per folder, ending
    /// in a slash. A file a.txt holding "1" becomes "a.txt:31". Folder lines reveal an added empty
    /// folder, and sorting makes two snapshots comparable.
    /// </summary>
    private static string[] Snapshot(string folder)
        => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f) + ":" + Convert.ToHexString(File.ReadAllBytes(f)))
            .Concat(Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(folder, d) + "/"))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Only files are copied, with the folders they need. An empty source folder would be lost and
    /// make the snapshots differ, and a file already at the target makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
