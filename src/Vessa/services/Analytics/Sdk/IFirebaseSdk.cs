namespace Vessa.Services.Analytics;

/// <summary>The outcome of the first analytics SDK's dependency check; only <see cref="Available"/> lets it run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>The first analytics service's SDK: a dependency check, then named events with at most one parameter.</summary>
public interface IFirebaseSdk
{
    /// <summary>The SDK's predefined event of an app start.</summary>
    const string EventAppOpen = "app_open";

    /// <summary>Checks (and where it can, repairs) what the SDK needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, string parameterName, int parameterValue);

    void LogEvent(string name, string parameterName, long parameterValue);

    void LogEvent(string name, string parameterName, double parameterValue);
}
