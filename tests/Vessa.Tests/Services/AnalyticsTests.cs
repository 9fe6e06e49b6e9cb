using Vessa.Services.Analytics;

namespace Vessa.Tests.Services;

/// <summary>The two analytics wrappers over our stand-ins: event names and values as written to the data folder.</summary>
public sealed class AnalyticsTests
{
    private static string FirebaseFile(ServiceHost services) => Path.Combine(services.DataFolder, FirebaseStandIn.FileName);

    private static string GameAnalyticsFile(ServiceHost services) => Path.Combine(services.DataFolder, GameAnalyticsStandIn.FileName);

    /// <summary>
    /// A file that was never written reads as no lines, so a missing event shows up as a difference
    /// in content and not as an exception.
    /// </summary>
    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>
    /// A first-service SDK whose dependency check a test completes; it records the events it gets and passes them on
    /// to the stand-in when it is given one.
    /// </summary>
    private sealed class ControlledFirebaseSdk(IFirebaseSdk? forwardTo = null) : IFirebaseSdk
    {
        /// <summary>
        /// The manager's start stays pending until a test sets this result, which lets the test
        /// look at the state on both sides of the completion.
        /// </summary>
        public TaskCompletionSource<DependencyStatus> Check { get; } = new();

        public List<string> Events { get; } = new();

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

        public void LogEvent(string name)
        {
            Events.Add(name);
            forwardTo?.LogEvent(name);
        }

        public void LogEvent(string name, string parameterName, string parameterValue)
        {
            Events.Add($"{name}/{parameterName}/{parameterValue}");
            forwardTo?.LogEvent(name, parameterName, parameterValue);
        }

        public void LogEvent(string name, string parameterName, int parameterValue)
        {
            Events.Add($"{name}/{parameterName}/{parameterValue}");
            forwardTo?.LogEvent(name, parameterName, parameterValue);
        }

        public void LogEvent(string name, string parameterName, long parameterValue)
        {
            Events.Add($"{name}/{parameterName}/{parameterValue}");
            forwardTo?.LogEvent(name, parameterName, parameterValue);
        }

        public void LogEvent(string name, string parameterName, double parameterValue)
        {
            Events.Add($"{name}/{parameterName}/{parameterValue}");
            forwardTo?.LogEvent(name, parameterName, parameterValue);
        }

        /// <summary>Completes the check on a thread of its own and waits until that thread is done.</summary>
        public void CompleteOnWorker(DependencyStatus status)
        {
            // Joining the thread means the result is set before this returns, so the next Step can
            // be relied on to find it. Completing on another thread also exposes any part of the
            // start that would run there instead of on the main thread.
            var worker = new Thread(() => Check.SetResult(status));
            worker.Start();
            worker.Join();
        }
    }

    /// <summary>Initialises the first service over the stand-in writing to the data folder.</summary>
    private static void StartFirebaseOverTheStandIn(ServiceHost services)
    {
        var sdk = new ControlledFirebaseSdk(new FirebaseStandIn(services.DataFolder));
        FirebaseManager.Sdk = sdk;
        FirebaseManager.Initialize();
        sdk.CompleteOnWorker(DependencyStatus.Available);
        services.Step();
        Assert.True(FirebaseManager.IsInitialized);
    }

    /// <summary>
    /// Sends five events in a fixed order. Tests compare whole files and log lines by position, so
    /// a change of order or of the score 42 must be matched in their expected values.
    /// </summary>
    private static void SendEveryFirebaseEvent()
    {
        FirebaseManager.SendBootEvent();
        FirebaseManager.SendGameWinEvent();
        FirebaseManager.SendGameLoseEvent();
        FirebaseManager.SendScoreEvent(42);
        FirebaseManager.SendResultButtonEvent();
    }

    [Fact]
    public void FirebaseEventsBeforeInitialisationAreDroppedWithoutATrace()
    {
        using var services = new ServiceHost();

        // The boot event logs a line before and after its send once the service runs. The empty
        // debug log therefore shows that the check for initialisation comes before that logging
        // too.
        SendEveryFirebaseEvent();

        Assert.False(FirebaseManager.IsInitialized);
        Assert.False(File.Exists(FirebaseFile(services)));
        Assert.Empty(services.DebugLines);
    }

    [Fact]
    public void TheDependencyCheckCompletesOnAWorkerAndTheRestOfTheStartRunsOnTheMainThreadAtTheNextFrame()
    {
        using var services = new ServiceHost();
        var sdk = new ControlledFirebaseSdk();
        FirebaseManager.Sdk = sdk;
        var mainThread = Environment.CurrentManagedThreadId;
        // Stays null until the action runs, so one variable tells both whether it ran and on which
        // thread.
        int? initializedOn = null;
        var errors = 0;

        FirebaseManager.Initialize(() => initializedOn = Environment.CurrentManagedThreadId, () => errors++);
        sdk.CompleteOnWorker(DependencyStatus.Available);

        // The check is complete by now, but no frame has passed: the flag, the callback and the
        // app_open event must all still be waiting for the main thread.
        Assert.False(FirebaseManager.IsInitialized);
        Assert.Null(initializedOn);
        Assert.Empty(sdk.Events);

        services.Step();

        Assert.True(FirebaseManager.IsInitialized);
        Assert.Equal(mainThread, initializedOn);
        Assert.Equal(0, errors);
        Assert.Equal([IFirebaseSdk.EventAppOpen], sdk.Events);
        Assert.Equal(TestBuild.DebugLog("Firebase Initialized."), services.DebugLines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedDependencyCheckCallsOnlyTheErrorActionAndLeavesTheServiceOff(bool withErrorAction)
    {
        using var services = new ServiceHost();
        var sdk = new ControlledFirebaseSdk();
        FirebaseManager.Sdk = sdk;
        var initialized = 0;
        var errors = 0;

        // The null case shows that the error action is optional: the failure is still logged and
        // nothing is thrown.
        FirebaseManager.Initialize(() => initialized++, withErrorAction ? () => errors++ : null);
        sdk.CompleteOnWorker(DependencyStatus.UnavailableOther);
        services.Step();
        // Sending after the failure proves that the service stays off, since the recorded events
        // must remain empty.
        SendEveryFirebaseEvent();

        Assert.Equal((0, withErrorAction ? 1 : 0), (initialized, errors));
        Assert.False(FirebaseManager.IsInitialized);
        Assert.Empty(sdk.Events);
        Assert.Equal(TestBuild.DebugLog("<color=red>Firebase Initialization Error.</color>"), services.DebugLines);
    }

    [Fact]
    public void EachFirebaseEventIsOneJsonLineOfItsNameParameterAndValue()
    {
        using var services = new ServiceHost();

        StartFirebaseOverTheStandIn(services);
        SendEveryFirebaseEvent();

        // The first line comes from the start itself, the other five from the sends. The score is
        // written as a bare JSON number and the text values are quoted, so the value's type has to
        // survive the trip through the wrapper.
        Assert.Equal(
            [
                """{"name":"app_open"}""",
                """{"name":"Boot","parameter":"Boot","value":"Boot"}""",
                """{"name":"GameScene","parameter":"Result","value":"Win"}""",
                """{"name":"GameScene","parameter":"Result","value":"Lose"}""",
                """{"name":"GameScene","parameter":"Score","value":42}""",
                """{"name":"ResultScene","parameter":"ClickButton","value":"Next"}""",
            ],
            Lines(FirebaseFile(services)));
        // Only the boot event logs around its send; the other four successful sends add no debug
        // line.
        Assert.Equal(TestBuild.DebugLog("Firebase Initialized.", "●Firebase\u3000Boot送信前", "●Firebase\u3000Boot送信後"), services.DebugLines);
    }

    [DebugBuildFact]
    public void AFailedSendIsLoggedAsAnErrorAndNeverReachesTheCaller()
    {
        using var services = new ServiceHost();
        StartFirebaseOverTheStandIn(services);
        // A folder under the file's own name makes every later write fail. The file has to go
        // first, as a folder cannot be created where a file exists.
        File.Delete(FirebaseFile(services));
        Directory.CreateDirectory(FirebaseFile(services));

        SendEveryFirebaseEvent();

        var lines = services.DebugLines;
        Assert.Equal("●Firebase\u3000Boot送信前", lines[1]);
        Assert.DoesNotContain("●Firebase\u3000Boot送信後", lines);
        // One line from the start, one from before the boot send, and one red error for each of
        // the five failed events: 1 + 1 + 5 = 7. The line after the boot send is missing because
        // the failure skipped it.
        Assert.Equal(7, lines.Count);
        Assert.All(lines.Skip(2), line => Assert.StartsWith("<color=red>", line));
    }

    [Fact]
    public async Task TheStandInsDependencyCheckRunsOffTheCallerAndNeedsAUsableDataFolder()
    {
        // No world here: the check is the stand-in's own and needs none.
        var root = Path.Combine(Path.GetTempPath(), $"vessa-check-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        try
        {
            // A path below an ordinary file can never become a folder, which gives a dependable
            // failure without touching permissions.
            var blocked = Path.Combine(root, "blocked");
            File.WriteAllText(blocked, "a file where the folder should be");

            var usable = await new FirebaseStandIn(Path.Combine(root, "data")).CheckAndFixDependenciesAsync();
            var unusable = await new FirebaseStandIn(Path.Combine(blocked, "data")).CheckAndFixDependenciesAsync();

            Assert.Equal(DependencyStatus.Available, usable);
            Assert.Equal(DependencyStatus.UnavailableOther, unusable);
            Assert.True(Directory.Exists(Path.Combine(root, "data")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the send action, the design event's id, the progression status and the
    /// progression's name. The two streak rows fix the number format: padded to two digits, so 7
    /// becomes 07, while 123 keeps all three.
    /// </summary>
    public static TheoryData<Action, string, string, string> GameAnalyticsEvents => new()
    {
        { GameAnalyticsManager.SendBootEvent, "Boot", "Start", "BootProgress" },
        { GameAnalyticsManager.SendWinEvent, "Win", "Complete", "Win" },
        { GameAnalyticsManager.SendLoseEvent, "Win", "Complete", "Lose" },
        { () => GameAnalyticsManager.SendWinStreak(7), "WinStreak", "Complete", "WinStreak_07" },
        { () => GameAnalyticsManager.SendWinStreak(123), "WinStreak", "Complete", "WinStreak_123" },
        { GameAnalyticsManager.SendNextButtonEvent, "NextButton", "Start", "NextButton" },
        { GameAnalyticsManager.SendTitleButtonEvent, "TitleButton", "Start", "TitleButton" },
        { GameAnalyticsManager.SendChangeNameButtonEvent, "ChangeNameButton", "Start", "ChangeNameButton" },
    };

    [Theory]
    [MemberData(nameof(GameAnalyticsEvents))]
    public void EachGameAnalyticsEventIsADesignEventThenAProgressionEvent(Action send, string design, string status, string progression)
    {
        using var services = new ServiceHost();

        // Both the event and the dimension come too early and must be dropped, not queued. A queue
        // would add lines to the file after Initialize, or carry the early dimension into the
        // first pair.
        send();
        GameAnalyticsManager.SetDimension("ignored before initialisation");
        Assert.False(File.Exists(GameAnalyticsFile(services)));

        GameAnalyticsManager.Initialize();
        send();
        GameAnalyticsManager.SetDimension("night");
        send();

        // Two sends after Initialize, each writing a design line and then a progression line, make
        // four. Only the second pair carries the dimension, which shows that setting it affects
        // later events and leaves written ones alone.
        Assert.Equal(
            [
                $$"""{"category":"design","eventId":"{{design}}","dimension01":""}""",
                $$"""{"category":"progression","status":"{{status}}","progression01":"{{progression}}","dimension01":""}""",
                $$"""{"category":"design","eventId":"{{design}}","dimension01":"night"}""",
                $$"""{"category":"progression","status":"{{status}}","progression01":"{{progression}}","dimension01":"night"}""",
            ],
            Lines(GameAnalyticsFile(services)));
    }
}
