using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>The first frames of a launch, as a player sees them open.</summary>
public sealed class StartPictureWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-start-picture-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void TheWindowOpensOnTheGamesLoadingPictureNotOnBlack()
    {
        using var display = TestDisplay.Acquire();
        var script = Path.Combine(folder, "start.txt");
        File.WriteAllLines(script, ["at 1 screenshot first.png", "at 2 screenshot second.png", "at 3 quit"]);

        var run = AppProcess.Run(folder, Path.Combine(folder, "data"), display.Name, TimeSpan.FromMinutes(3), "--script", script);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        foreach (var name in new[] { "first", "second" })
        {
            var shot = Screenshot.Load(Path.Combine(folder, name + ".png"), Width, Height);
            // Screen rows count from the bottom: the sky over the top fifth, the meadow under the bottom fifth.
            var sky = shot.Mean(new Rect(0f, Height * 0.8f, Width, Height * 0.2f));
            var meadow = shot.Mean(new Rect(0f, 0f, Width, Height * 0.2f));
            Assert.True(sky.IsBlue, $"the top of the {name} frame is not the sky: {sky}");
            Assert.True(meadow.IsGreen || (meadow.G > meadow.R && meadow.G > meadow.B + 40), $"the bottom of the {name} frame is not the meadow: {meadow}");
        }
    }

    /// <summary>
    /// A launch leaves the runtime's list of the start's code in the data folder for the next start to compile ahead;
    /// a damaged list is no reason not to start, and is written anew.
    /// </summary>
    [WindowFact]
    public void TheStartsCodeListIsKeptInTheDataFolderAndADamagedOneIsWrittenAnew()
    {
        using var display = TestDisplay.Acquire();
        var data = Path.Combine(folder, "data");
        var profile = Path.Combine(data, Vessa.App.Program.JitProfileFile);

        var first = AppProcess.Run(folder, data, display.Name, TimeSpan.FromMinutes(3), "--frames", "2");
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Errors}");
        Assert.True(new FileInfo(profile).Length > 1000, "no list of the start's code was kept");

        byte[] damage = [.. Enumerable.Repeat((byte)0x5A, 4096)];
        File.WriteAllBytes(profile, damage);
        var second = AppProcess.Run(folder, data, display.Name, TimeSpan.FromMinutes(3), "--frames", "2");

        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Errors}");
        Assert.NotEqual(damage, File.ReadAllBytes(profile));
    }
}
