/*
 * Starts a child process that saves without pause, kills it after a random delay and opens the
 * file it left behind, 25 times on the same file. Each save carries a generation number, and its
 * entries repeat that number, so a mixture of two saves can be told from a whole one. The
 * generation must also rise from kill to kill, which proves that the child really saved in each
 * round. PrefsChild finds the runtime host and the child's assembly.
 */
using System.Diagnostics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Storage;

/// <summary>
/// Kills a process in the middle of saving, many times over, and checks that the file always
/// holds one complete save. Real kills need real time, so this test waits on the wall clock.
/// </summary>
public sealed class PreferencesCrashTests : IDisposable
{
    private const string GenerationKey = "generation";
    /// <summary>
    /// The check reads entries 000 to 199, so the child has to write at least these in each save.
    /// </summary>
    private const int EntriesPerSave = 200;
    private const int Kills = 25;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void KillingASaveLeavesTheOldOrTheNewContentWhole()
    {
        var path = temp.File(PreferencesStore.DefaultFileName);
        var seed = new PreferencesStore(path);
        // Generation 0 marks the seed, which has no numbered entries; a save by the child has to
        // go above it.
        seed.SetInt(GenerationKey, 0);
        seed.Save();

        // Named in the failure messages so that a run's delays can be drawn again, though the
        // moment of each kill still depends on the machine.
        var seedValue = Environment.TickCount;
        var random = new Random(seedValue);
        var lastGeneration = 0;
        for (var kill = 1; kill <= Kills; kill++)
        {
            // The upper bound is exclusive: 0 to 59 ms.
            RunChildAndKill(path, TimeSpan.FromMilliseconds(random.Next(0, 60)));

            // The store is opened before the folder is listed, because opening it is what clears
            // away a temporary left by the kill.
            var store = new PreferencesStore(path);
            Assert.DoesNotContain(temp.FileNames(), name => name.Contains(".corrupt-", StringComparison.Ordinal));
            Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames()); // interrupted temporaries were cleaned

            var generation = AssertOneWholeSave(store, $"kill {kill}, random seed {seedValue}");
            Assert.True(generation > lastGeneration, $"kill {kill}: the child made no save (still at {generation})");
            lastGeneration = generation;
        }
    }

    /// <summary>
    /// Even and odd generations use separate key sets. Generation 7 must hold odd-000 to odd-199
    /// with values starting "7:0:" to "7:199:", and an even- key beside them would be a remnant of
    /// another save.
    /// </summary>
    private static int AssertOneWholeSave(PreferencesStore reopened, string context)
    {
        var generation = reopened.GetInt(GenerationKey, -1);
        Assert.True(generation >= 0, $"{context}: no generation in the file");
        if (generation == 0)
        {
            return 0;
        }

        var prefix = generation % 2 == 0 ? "even-" : "odd-";
        var otherPrefix = generation % 2 == 0 ? "odd-" : "even-";
        for (var i = 0; i < EntriesPerSave; i++)
        {
            var value = reopened.GetString($"{prefix}{i:D3}", "<missing>");
            Assert.True(value.StartsWith($"{generation}:{i}:", StringComparison.Ordinal), $"{context}: entry {i} is '{value}' in generation {generation}");
            Assert.False(reopened.HasKey($"{otherPrefix}{i:D3}"), $"{context}: entry {i} of the other key set is present");
        }

        return generation;
    }

    private static void RunChildAndKill(string prefsPath, TimeSpan delayAfterFirstSave)
    {
        var start = new ProcessStartInfo(PrefsChild.DotnetHost(), [PrefsChild.Dll(), prefsPath])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
        try
        {
            // A child that stays silent for 15 seconds ends in a TimeoutException, and the finally
            // block still kills it.
            var firstLine = child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            if (firstLine != "saving")
            {
                // Killed before its error output is read, since ReadToEnd returns only once the
                // stream is closed.
                child.Kill();
                Assert.Fail($"child did not start saving: '{firstLine}' {child.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(delayAfterFirstSave);
        }
        finally
        {
            if (!child.HasExited)
            {
                // On the normal path this is the crash under test, not just cleanup.
                child.Kill();
            }

            // Waits until the process is gone, so it can't write to the file while the caller
            // examines it.
            child.WaitForExit();
        }
    }
}

/// <summary>The child program that saves the preferences over and over until it is stopped.</summary>
internal static class PrefsChild
{
    private const string ChildName = "Vessa.Tests.PrefsChild";

    /// <summary>
    /// An empty variable counts as unset; plain "dotnet" is then left to the system's search path.
    /// </summary>
    public static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    // The child is built before this project but not copied into its output: look in its own
    // bin folder, which mirrors ours (bin/<configuration>/<framework>).
    public static string Dll()
    {
        var ownOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var nextToUs = Path.Combine(ownOutput.FullName, ChildName + ".dll");
        if (File.Exists(nextToUs))
        {
            return nextToUs;
        }

        // From tests/Project/bin/Debug/net the last two names give framework and configuration,
        // and four parents up is the tests folder.
        var framework = ownOutput.Name;
        var configuration = ownOutput.Parent!.Name;
        var testsFolder = ownOutput.Parent!.Parent!.Parent!.Parent!.FullName;
        var candidate = Path.Combine(testsFolder, ChildName, "bin", configuration, framework, ChildName + ".dll");
        Assert.True(File.Exists(candidate), $"child program not found at '{candidate}'; build the solution first");
        return candidate;
    }
}
