namespace Vessa.Services.Analytics;

/// <summary>
/// Our stand-in for the first analytics SDK: every event becomes one JSON line of
/// <c>analytics-firebase.jsonl</c> in the data folder, e.g. <c>{"name":"GameScene","parameter":"Result","value":"Win"}</c>
/// (an event without a parameter has the name only). A write that fails throws, as a failed send of the real SDK does.
/// </summary>
public sealed class FirebaseStandIn : IFirebaseSdk
{
    public const string FileName = "analytics-firebase.jsonl";

    private readonly string dataFolder;
    private readonly JsonLinesFile file;

    public FirebaseStandIn(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.dataFolder = dataFolder;
        file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, FileName));
    }

    /// <summary>The file the events go to.</summary>
    public string Path => file.Path;

    /// <summary>Runs on a worker thread: the one dependency is a data folder that exists or can be made.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckDependencies);

    public void LogEvent(string name) => file.Append(new NamedEvent { name = Require(name) });

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        ArgumentNullException.ThrowIfNull(parameterValue);
        file.Append(new ParameterEvent<string> { name = Require(name), parameter = Require(parameterName), value = parameterValue });
    }

    public void LogEvent(string name, string parameterName, int parameterValue)
        => LogEvent(name, parameterName, (long)parameterValue);

    public void LogEvent(string name, string parameterName, long parameterValue)
        => file.Append(new ParameterEvent<long> { name = Require(name), parameter = Require(parameterName), value = parameterValue });

    public void LogEvent(string name, string parameterName, double parameterValue)
    {
        if (!double.IsFinite(parameterValue))
        {
            throw new ArgumentOutOfRangeException(nameof(parameterValue), parameterValue, "An event value must be a finite number.");
        }

        file.Append(new ParameterEvent<double> { name = Require(name), parameter = Require(parameterName), value = parameterValue });
    }

    private DependencyStatus CheckDependencies()
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            return DependencyStatus.Available;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private static string Require(string text, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(text))] string? what = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(text, what);
        return text;
    }

    private sealed class NamedEvent
    {
        public string name = "";
    }

    private sealed class ParameterEvent<T>
    {
        public string name = "";
        public string parameter = "";
        public T? value;
    }
}
