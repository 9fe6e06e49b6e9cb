using KQ;
using Vessa.Platform;
using Vessa.Services.Analytics;

namespace Vessa;

/// <summary>
/// The wrapper of the first analytics service: named events with one parameter each, whose names and values come from
/// the enumerations below. Nothing is sent until the SDK's dependency check has succeeded; sends before that, or after
/// a failed check, are dropped without a trace. A failed send is logged as an error and never reaches the caller.
/// </summary>
/// <remarks>
/// The dependency check completes on a worker thread; its outcome is handed to the main thread and handled there at
/// the next frame, so <see cref="IsInitialized"/>, the app-open event and the callbacks all happen on the main thread.
/// </remarks>
public static class FirebaseManager
{
    // The service's state lasts for one run of the engine: the world's registry holds it.
    private static ServiceState State => WorldRegistry.Current.Get<ServiceState>();

    private const string BootName = "Boot";

    /// <summary>The event name.</summary>
    public enum EventCategory
    {
        GameScene = 0,
        ResultScene = 1,
    }

    /// <summary>The parameter name.</summary>
    public enum ParameterNameType
    {
        Result = 0,
        ClickButton = 1,
        WinStreak = 2,
        Score = 3,
    }

    /// <summary>The parameter's string value.</summary>
    public enum ParameterValueType
    {
        Win = 0,
        Lose = 1,
        Next = 2,
        Title = 3,
    }

    /// <summary>True once the SDK reported its dependencies available.</summary>
    public static bool IsInitialized => State.IsInitialized;

    /// <summary>The SDK behind the wrapper: the stand-in writing to the data folder unless one was set.</summary>
    internal static IFirebaseSdk Sdk
    {
        get
        {
            if (State.Sdk is null)
            {
                var world = World.Require();
                Sdk = new FirebaseStandIn(world.DataFolder);
            }

            return State.Sdk!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Sdk = value;
        }
    }

    /// <summary>
    /// Starts the SDK's dependency check and returns at once. On success the wrapper is marked initialised, the
    /// app-open event is sent and <paramref name="onInitialized"/> runs; otherwise <paramref name="onError"/> runs.
    /// </summary>
    public static void Initialize(Action? onInitialized = null, Action? onError = null)
    {
        var world = World.Require();
        var mainThread = world.MainThread;
        var service = Sdk;
        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception exception)
        {
            check = Task.FromException<DependencyStatus>(exception);
        }

        check.ContinueWith(
            task => mainThread.Post(_ => CompleteInitialization(service, task, onInitialized, onError), null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public static void SendBootEvent()
    {
        if (!State.IsInitialized)
        {
            return;
        }

        KQDebug.Log("●Firebase\u3000Boot送信前");
        try
        {
            Sdk.LogEvent(BootName, BootName, BootName);
            KQDebug.Log("●Firebase\u3000Boot送信後");
        }
        catch (Exception exception)
        {
            KQDebug.LogError(exception);
        }
    }

    public static void SendGameWinEvent() => SendValueTypeEvent(EventCategory.GameScene, ParameterNameType.Result, ParameterValueType.Win);

    public static void SendGameLoseEvent() => SendValueTypeEvent(EventCategory.GameScene, ParameterNameType.Result, ParameterValueType.Lose);

    public static void SendScoreEvent(int score) => SendIntEvent(EventCategory.GameScene, ParameterNameType.Score, score);

    public static void SendResultButtonEvent() => SendValueTypeEvent(EventCategory.ResultScene, ParameterNameType.ClickButton, ParameterValueType.Next);

    private static void CompleteInitialization(IFirebaseSdk service, Task<DependencyStatus> check, Action? onInitialized, Action? onError)
    {
        if (check.Status != TaskStatus.RanToCompletion || check.Result != DependencyStatus.Available)
        {
            KQDebug.LogError("Firebase Initialization Error.");
            onError?.Invoke();
            return;
        }

        State.IsInitialized = true;
        KQDebug.Log("Firebase Initialized.");
        try
        {
            service.LogEvent(IFirebaseSdk.EventAppOpen);
        }
        catch (Exception exception)
        {
            KQDebug.LogError("Firebase LogEvent EventAppOpen Error." + exception);
        }

        onInitialized?.Invoke();
    }

    private static void SendValueTypeEvent(EventCategory category, ParameterNameType parameterName, ParameterValueType value)
        => SendStringEvent(category, parameterName, value.ToString());

    private static void SendStringEvent(EventCategory category, ParameterNameType parameterName, string value)
        => Send(service => service.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendIntEvent(EventCategory category, ParameterNameType parameterName, int value)
        => Send(service => service.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendLongEvent(EventCategory category, ParameterNameType parameterName, long value)
        => Send(service => service.LogEvent(category.ToString(), parameterName.ToString(), value));

    private static void SendDoubleEvent(EventCategory category, ParameterNameType parameterName, double value)
        => Send(service => service.LogEvent(category.ToString(), parameterName.ToString(), value));

    /// <summary>Hands one event to the SDK once initialised; an SDK failure ends in the error log, never in the caller.</summary>
    private static void Send(Action<IFirebaseSdk> logEvent)
    {
        if (!State.IsInitialized)
        {
            return;
        }

        try
        {
            logEvent(Sdk);
        }
        catch (Exception exception)
        {
            KQDebug.LogError(exception);
        }
    }

    private sealed class ServiceState
    {
        public volatile bool IsInitialized;
        public IFirebaseSdk? Sdk;
    }
}
