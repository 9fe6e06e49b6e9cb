using System.Globalization;
using Vessa.Platform;
using Vessa.Services.Analytics;

namespace Vessa;

/// <summary>
/// The wrapper of the second analytics service: each event is a design event followed by a progression event.
/// Nothing is sent before <see cref="Initialize"/>.
/// </summary>
public static class GameAnalyticsManager
{
    // The service's state lasts for one run of the engine: the world's registry holds it.
    private static ServiceState State => WorldRegistry.Current.Get<ServiceState>();

    private const string BootEventName = "Boot";
    private const string BootProgress = "BootProgress";

    /// <summary>The design event name.</summary>
    public enum EventType
    {
        Win = 0,
        NextButton = 1,
        TitleButton = 2,
        ChangeNameButton = 3,
        WinStreak = 4,
    }

    public enum ProgressionType
    {
        Win = 0,
        Lose = 1,
    }

    /// <summary>The SDK behind the wrapper: the stand-in writing to the data folder unless one was set.</summary>
    internal static IGameAnalyticsSdk Sdk
    {
        get
        {
            if (State.Sdk is null)
            {
                var world = World.Require();
                Sdk = new GameAnalyticsStandIn(world.DataFolder);
            }

            return State.Sdk!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Sdk = value;
        }
    }

    public static void Initialize()
    {
        Sdk.Initialize();
        State.IsInitialized = true;
    }

    /// <summary>Sets the SDK's first custom dimension, once initialised.</summary>
    public static void SetDimension(string dimension)
    {
        if (State.IsInitialized)
        {
            Sdk.SetCustomDimension01(dimension);
        }
    }

    public static void SendBootEvent() => SendStartEvent(BootEventName, BootProgress);

    public static void SendWinEvent() => SendCompleteEvent(EventType.Win, "Win");

    /// <summary>A loss is reported under the design event of a win, with the progression "Lose".</summary>
    public static void SendLoseEvent() => SendCompleteEvent(EventType.Win, "Lose");

    public static void SendWinStreak(int winStreak)
        => SendCompleteEvent(EventType.WinStreak, string.Format(CultureInfo.InvariantCulture, "WinStreak_{0:D2}", winStreak));

    public static void SendNextButtonEvent() => SendStartEvent(EventType.NextButton, "NextButton");

    public static void SendTitleButtonEvent() => SendStartEvent(EventType.TitleButton, "TitleButton");

    public static void SendChangeNameButtonEvent() => SendStartEvent(EventType.ChangeNameButton, "ChangeNameButton");

    private static void SendEvent(string eventName, ProgressionStatus status, string progress)
    {
        if (!State.IsInitialized)
        {
            return;
        }

        Sdk.NewDesignEvent(eventName);
        Sdk.NewProgressionEvent(status, progress);
    }

    private static void SendStartEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Start, progress);

    private static void SendCompleteEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Complete, progress);

    private static void SendStartEvent(EventType type, string progress) => SendStartEvent(type.ToString(), progress);

    private static void SendCompleteEvent(EventType type, string progress) => SendCompleteEvent(type.ToString(), progress);

    private sealed class ServiceState
    {
        public bool IsInitialized;
        public IGameAnalyticsSdk? Sdk;
    }
}
