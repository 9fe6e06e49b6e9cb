/*
 * Checks where the data folder is located for each platform and that resolving it creates it. The
 * tests pass the environment in as a lookup delegate, so no variable of the test process has to be
 * set.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A non-empty override wins on Linux and Windows alike. An empty string counts as unset, and a
    /// relative XDG path is passed over for the default under HOME. The override's expected value
    /// goes through GetFullPath because a rooted path without a drive gains one on Windows.
    /// </summary>
    public static TheoryData<DataFolderPlatform, string?, string?, string> Cases => new()
    {
        // platform, VESSA_DATA_DIR, XDG_DATA_HOME, expected
        { DataFolderPlatform.Linux, "/srv/vessa-data", "/home/ana/.xdg", Path.GetFullPath("/srv/vessa-data") },
        { DataFolderPlatform.Windows, "/srv/vessa-data", null, Path.GetFullPath("/srv/vessa-data") },
        { DataFolderPlatform.Linux, null, "/home/ana/.xdg", Path.Combine("/home/ana/.xdg", "vessa") },
        { DataFolderPlatform.Linux, null, null, Path.Combine("/home/ana", ".local", "share", "vessa") },
        { DataFolderPlatform.Linux, "", "", Path.Combine("/home/ana", ".local", "share", "vessa") },
        { DataFolderPlatform.Linux, null, "relative/xdg", Path.Combine("/home/ana", ".local", "share", "vessa") },
        { DataFolderPlatform.MacOS, null, "/home/ana/.xdg", Path.Combine("/home/ana", "Library", "Application Support", "Vessa") },
        { DataFolderPlatform.Windows, null, "/home/ana/.xdg", Path.Combine(@"C:\Users\ana\AppData\Local", "Vessa") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LocatesTheFolderByPlatformConvention(
        DataFolderPlatform platform, string? overridden, string? xdgDataHome, string expected)
    {
        // HOME and LOCALAPPDATA are present in every case, so a platform that consulted the
        // other's variable would give a different path.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ana",
            ["LOCALAPPDATA"] = @"C:\Users\ana\AppData\Local",
            ["VESSA_DATA_DIR"] = overridden,
            ["XDG_DATA_HOME"] = xdgDataHome,
        };

        Assert.Equal(expected, DataFolder.Locate(name => environment.GetValueOrDefault(name), platform));
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        // Two levels deep, so the parent has to be created as well.
        var target = Path.Combine(temp.Path, "nested", "data");

        var resolved = DataFolder.Resolve(name => name == DataFolder.OverrideVariable ? target : null);

        Assert.Equal(target, resolved);
        Assert.True(Directory.Exists(target));
    }
}
