namespace Vessa.Tests.Window;

/// <summary>What the app checks before its window opens, and how it ends when a check fails: one line, exit code 1.</summary>
public sealed class StartupCheckTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-startup-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("GameConfig.json", "{ \"cutTargets\": [ ", "The game configuration \"GameConfig\" cannot be used: it cannot be read")]
    [InlineData("GameConfig.json", null, "The game configuration \"GameConfig\" cannot be used: it is missing")]
    [InlineData("AdNetwork.Config.json", "{ \"testAppKey\": \"a\", \"appKey\": \"b\", \"standIn\": { \"loadDelay\": 1e30 } }", "standIn.loadDelay is 1E+30; it must be a number from 0 to 30")]
    public void AnUnusableSettingsAssetEndsTheStartWithItsLineBeforeAnyWindow(string file, string? content, string line)
    {
        var app = AppProcess.CopyWithOwnResources(Path.Combine(folder, "app"));
        var path = Path.Combine(Path.GetDirectoryName(app)!, "resources", file);
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        // No display at all: the settings are refused before the app would look for one.
        var run = AppProcess.RunDll(app, folder, Path.Combine(folder, "data"), display: null, Timeout, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(line, run.Errors);
        Assert.Single(ErrorLines(run));
        Assert.DoesNotContain("DISPLAY", run.Errors);
    }

    /// <summary>With a display, the settings are read while the window opens; a bad one still ends the start alone.</summary>
    [WindowFact]
    public void WithADisplayAnUnusableSettingsAssetIsStillTheOneLineOfTheStart()
    {
        using var display = TestDisplay.Acquire();
        var app = AppProcess.CopyWithOwnResources(Path.Combine(folder, "app"));
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(app)!, "resources", "GameConfig.json"), "{ \"cutTargets\": [ ");

        var run = AppProcess.RunDll(app, folder, Path.Combine(folder, "data"), display.Name, Timeout, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("The game configuration \"GameConfig\" cannot be used: it cannot be read", Assert.Single(ErrorLines(run)));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsOneLineNamingItAndTheVariable()
    {
        var regularFile = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(regularFile, "");
        var dataFolder = Path.Combine(regularFile, "vessa");

        var run = AppProcess.Run(folder, dataFolder, display: null, Timeout, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(ErrorLines(run));
        Assert.Contains($"The data folder '{dataFolder}' cannot be created", line);
        Assert.Contains("VESSA_DATA_DIR", line);
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("DISPLAY", run.Errors);
    }

    [WindowFact]
    public void ADisplayWithoutOpenGlEndsWithTheWindowLineInsteadOfACrash()
    {
        using var display = TestDisplay.Acquire("-extension", "GLX");

        var run = AppProcess.Run(folder, Path.Combine(folder, "data"), display.Name, Timeout, "--frames", "1");

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Errors}");
        var line = Assert.Single(ErrorLines(run));
        Assert.True(line.StartsWith("[Error] The window could not be opened: ", StringComparison.Ordinal) && line.Contains("GLX", StringComparison.Ordinal), run.Errors);
    }

    /// <summary>
    /// An X server whose last client leaves resets and refuses connections for a moment: launches one right after the
    /// other, on a display nobody else uses, must each open their window all the same.
    /// </summary>
    [WindowFact]
    public void QuickRelaunchesOnAResettingDisplayEachOpenTheWindow()
    {
        using var display = TestDisplay.Acquire();

        for (var launch = 1; launch <= 6; launch++)
        {
            var run = AppProcess.Run(folder, Path.Combine(folder, "data"), display.Name, Timeout, "--frames", "1");
            Assert.True(run.ExitCode == 0, $"launch {launch}: exit code {run.ExitCode}\n{run.Errors}");
        }
    }

    private static string[] ErrorLines(AppRun run)
        => run.Errors.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(static line => line.StartsWith("[Error]", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal))
            .ToArray();
}
