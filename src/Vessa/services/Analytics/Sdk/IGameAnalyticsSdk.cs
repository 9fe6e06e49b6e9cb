namespace Vessa.Services.Analytics;

/// <summary>Where a player stands in a progression of the second analytics service.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The second analytics service's SDK: design events, progression events and a custom dimension.</summary>
public interface IGameAnalyticsSdk
{
    /// <summary>Starts the SDK; it reads its own settings.</summary>
    void Initialize();

    /// <summary>Sets the first custom dimension, sent with every later event.</summary>
    void SetCustomDimension01(string dimension);

    void NewDesignEvent(string eventName);

    void NewProgressionEvent(ProgressionStatus status, string progression01);
}
