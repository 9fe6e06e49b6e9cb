using Vessa.Platform;

namespace Vessa.Services.Analytics;

/// <summary>
/// Our stand-in for the second analytics SDK: every event becomes one JSON line of
/// <c>analytics-gameanalytics.jsonl</c> in the data folder, e.g.
/// <c>{"category":"progression","status":"Complete","progression01":"Win","dimension01":""}</c>.
/// Like the real SDK it never throws at the game for an event it cannot send: it drops it and logs a warning.
/// </summary>
public sealed class GameAnalyticsStandIn : IGameAnalyticsSdk
{
    public const string FileName = "analytics-gameanalytics.jsonl";

    private readonly JsonLinesFile file;
    private bool initialized;
    private string dimension01 = "";

    public GameAnalyticsStandIn(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        file = new JsonLinesFile(Path.Combine(dataFolder, FileName));
    }

    /// <summary>The file the events go to.</summary>
    public string FilePath => file.Path;

    public void Initialize() => initialized = true;

    public void SetCustomDimension01(string dimension)
    {
        ArgumentNullException.ThrowIfNull(dimension);
        dimension01 = dimension;
    }

    public void NewDesignEvent(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Write(new DesignEvent { eventId = eventName, dimension01 = dimension01 });
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01)
    {
        ArgumentException.ThrowIfNullOrEmpty(progression01);
        Write(new ProgressionEvent { status = status.ToString(), progression01 = progression01, dimension01 = dimension01 });
    }

    private void Write(object record)
    {
        if (!initialized)
        {
            EngineLog.Warning("An analytics event was dropped: the second analytics SDK is not initialised.");
            return;
        }

        try
        {
            file.Append(record);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"An analytics event was dropped: {exception.Message}");
        }
    }

    private sealed class DesignEvent
    {
        public string category = "design";
        public string eventId = "";
        public string dimension01 = "";
    }

    private sealed class ProgressionEvent
    {
        public string category = "progression";
        public string status = "";
        public string progression01 = "";
        public string dimension01 = "";
    }
}
