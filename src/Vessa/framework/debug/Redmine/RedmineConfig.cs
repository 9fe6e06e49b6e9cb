using System.Text.Json.Serialization;
using Vessa.Platform;

/// <summary>
/// Where the issue tracker is: the resource "KQ.Redmine.Config" (<c>resources/KQ.Redmine.Config.json</c>).
/// The tracker account's API key is no part of it: see <see cref="AccessKey"/>.
/// </summary>
public sealed class RedmineConfig
{
    /// <summary>The environment variable holding a developer's API key.</summary>
    public const string AccessKeyVariable = "VESSA_TRACKER_KEY";

    /// <summary>The file in the data folder holding a developer's API key, when the variable is not set.</summary>
    public const string AccessKeyFileName = "tracker-key.txt";

    [JsonInclude] private string protocol = "https";
    [JsonInclude] private string hostName = "tracker.example.com";
    [JsonInclude] private int projectId = 1;

    /// <summary>
    /// The API key of the tracker account: a developer setting, from <see cref="AccessKeyVariable"/> or else the first
    /// line of <see cref="AccessKeyFileName"/> in the data folder; the empty text when neither is there. It never comes
    /// from the repository or the shipped resources. A secret: never log or show it.
    /// </summary>
    public static string AccessKey
    {
        get
        {
            var fromEnvironment = Environment.GetEnvironmentVariable(AccessKeyVariable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                return fromEnvironment.Trim();
            }

            var folder = World.Current?.DataFolder;
            var file = folder is null ? null : Path.Combine(folder, AccessKeyFileName);
            if (file is null || !File.Exists(file))
            {
                return "";
            }

            using var reader = new StreamReader(file);
            return reader.ReadLine()?.Trim() ?? "";
        }
    }

    public string Protocol => protocol;

    public string HostName => hostName;

    public int ProjectId => projectId;

    /// <summary>Null when the settings can make a URL, else what is wrong, naming the field.</summary>
    internal string? Problem()
    {
        if (protocol is not ("http" or "https"))
        {
            return $"protocol is \"{protocol}\": it must be \"http\" or \"https\".";
        }

        // The host may carry a path prefix ("example.com/redmine") but nothing that changes the URL's shape.
        if (string.IsNullOrWhiteSpace(hostName) || hostName.IndexOfAny([' ', '?', '#', '@', '\\', '\t', '\r', '\n']) >= 0 || hostName.StartsWith('/') || hostName.EndsWith('/'))
        {
            return $"hostName is \"{hostName}\": it must be a host name, with a port or path prefix if needed, and no spaces, '?', '#', '@' or surrounding '/'.";
        }

        return projectId < 1 ? $"projectId is {projectId}: it must be 1 or more." : null;
    }
}
