using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Vessa.Platform;

namespace KQ.Network;

/// <summary>
/// Which server the network client talks to, with which initial shared key, time-out and retry count: the
/// configuration asset "KQ.Network.Config" (<c>resources/KQ.Network.Config.json</c>). Every value lives in the asset.
/// </summary>
public sealed class NetworkConfig
{
    public const string ConfigName = "KQ.Network.Config";

    /// <summary>The cipher key is the first this many characters of a shared key.</summary>
    public const int SharedKeyCipherLength = 32;

    /// <summary>Retries beyond this many are refused as a misconfiguration.</summary>
    public const int MaxRetryCount = 10;

    /// <summary>The default bound of an answer's body as received; real answers are a few kilobytes.</summary>
    public const int DefaultMaxResponseBytes = 1 << 20;

    /// <summary>The default bound of an answer's body once decompressed.</summary>
    public const int DefaultMaxDecompressedBytes = 4 << 20;

    /// <summary>The range both body bounds are checked against.</summary>
    public const int MinBodyLimitBytes = 1 << 10;

    /// <inheritdoc cref="MinBodyLimitBytes"/>
    public const int MaxBodyLimitBytes = 256 << 20;

    private static string? device;

    [JsonInclude] private bool isConnectServer = true;
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<NetworkType>))] private NetworkType networkType = NetworkType.VM;
    [JsonInclude] private NetworkTypeSettings[] settingList = [];
    [JsonInclude] private float timeoutSeconds;
    [JsonInclude] private int retryCount;
    [JsonInclude] private int maxResponseBytes = DefaultMaxResponseBytes;
    [JsonInclude] private int maxDecompressedBytes = DefaultMaxDecompressedBytes;

    private NetworkTypeSettings? currentSettingList;

    /// <summary>For the JSON reader and for code that builds a configuration.</summary>
    public NetworkConfig()
    {
    }

    public NetworkConfig(
        bool isConnectServer,
        NetworkType networkType,
        NetworkTypeSettings[] settingList,
        float timeoutSeconds,
        int retryCount,
        int maxResponseBytes = DefaultMaxResponseBytes,
        int maxDecompressedBytes = DefaultMaxDecompressedBytes)
    {
        ArgumentNullException.ThrowIfNull(settingList);
        this.isConnectServer = isConnectServer;
        this.networkType = networkType;
        this.settingList = settingList;
        this.timeoutSeconds = timeoutSeconds;
        this.retryCount = retryCount;
        this.maxResponseBytes = maxResponseBytes;
        this.maxDecompressedBytes = maxDecompressedBytes;
    }

    public bool IsConnectServer => isConnectServer;

    public NetworkType Type => networkType;

    /// <summary>The first entry of the settings list for the configured environment; none when there is none.</summary>
    public NetworkTypeSettings? CurrentNetworkSettings
    {
        get
        {
            if (currentSettingList is null)
            {
                foreach (var entry in settingList ?? [])
                {
                    if (entry is not null && entry.NetworkType == networkType)
                    {
                        currentSettingList = entry;
                        break;
                    }
                }
            }

            return currentSettingList;
        }
    }

    public ProtocolType ProtocolType => CurrentNetworkSettings?.ProtocolType ?? ProtocolType.Http;

    public string? HostName => CurrentNetworkSettings?.HostName;

    /// <summary>A secret: never log it.</summary>
    public string? InitialSharedKey => CurrentNetworkSettings?.InitialSharedKey;

    public float TimeoutSeconds => timeoutSeconds;

    public int RetryCount => retryCount;

    /// <summary>The most bytes of an answer's body that are read; a longer answer is refused unread.</summary>
    public int MaxResponseBytes => maxResponseBytes;

    /// <summary>The most bytes an answer's body may decompress to; one that expands further is refused.</summary>
    public int MaxDecompressedBytes => maxDecompressedBytes;

    /// <summary>The desktop builds send <see cref="PlatformType.Others"/>.</summary>
    public static int Platform => (int)PlatformType.Others;

    /// <summary>The machine's model name up to its first ".", without spaces.</summary>
    public static string Device => device ??= DeviceNameOf(ReadModelName());

    /// <summary>"{scheme}://{host}/", the scheme as the member name ("Http", "Https"); none without a settings entry.</summary>
    public string? InitialApiUrl
        => CurrentNetworkSettings is { } settings
            ? string.Format(CultureInfo.InvariantCulture, "{0}://{1}/", settings.ProtocolType, settings.HostName)
            : null;

    /// <summary>Forgets the chosen settings entry, so a changed environment takes effect.</summary>
    public void Initialize() => currentSettingList = null;

    /// <summary>
    /// What makes this configuration unusable for talking to a server, each problem naming its field; none when it is
    /// usable. Only whether the key is long enough is said, never the key.
    /// </summary>
    public string? FindProblem()
    {
        var problems = new List<string>();
        if (!Enum.IsDefined(networkType))
        {
            problems.Add($"networkType {(int)networkType} is not an environment");
        }

        if (!float.IsFinite(timeoutSeconds) || timeoutSeconds <= 0f)
        {
            problems.Add($"timeoutSeconds must be a positive number of seconds, not {timeoutSeconds.ToString(CultureInfo.InvariantCulture)}");
        }

        if (retryCount is < 0 or > MaxRetryCount)
        {
            problems.Add($"retryCount must be from 0 to {MaxRetryCount}, not {retryCount}");
        }

        if (maxResponseBytes is < MinBodyLimitBytes or > MaxBodyLimitBytes)
        {
            problems.Add($"maxResponseBytes must be from {MinBodyLimitBytes} to {MaxBodyLimitBytes}, not {maxResponseBytes}");
        }

        if (maxDecompressedBytes is < MinBodyLimitBytes or > MaxBodyLimitBytes)
        {
            problems.Add($"maxDecompressedBytes must be from {MinBodyLimitBytes} to {MaxBodyLimitBytes}, not {maxDecompressedBytes}");
        }

        var settings = CurrentNetworkSettings;
        if (settings is null)
        {
            problems.Add($"settingList has no entry for the environment {networkType}");
        }
        else
        {
            settings.AddProblems(problems);
        }

        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>
    /// Whether a shared key can key the cipher: at least <see cref="SharedKeyCipherLength"/> characters, the first
    /// that many printable ASCII (one byte each, so they make an AES-256 key).
    /// </summary>
    public static bool IsUsableSharedKey(string? key)
        => key is not null && key.Length >= SharedKeyCipherLength && !key.AsSpan(0, SharedKeyCipherLength).ContainsAnyExceptInRange('!', '~');

    /// <summary>The model text cut before its first "." and without spaces.</summary>
    internal static string DeviceNameOf(string model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var point = model.IndexOf('.');
        var head = point >= 0 ? model[..point] : model;
        return head.Replace(" ", "", StringComparison.Ordinal);
    }

    private static string ReadModelName()
    {
        // Linux reports the machine's model in the DMI product name; elsewhere the OS description stands in.
        const string dmiProductName = "/sys/class/dmi/id/product_name";
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists(dmiProductName))
            {
                var name = File.ReadAllText(dmiProductName).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The machine's model name could not be read: {exception.Message}");
        }

        return RuntimeInformation.OSDescription;
    }

    /// <summary>The settings of one server environment.</summary>
    public sealed class NetworkTypeSettings
    {
        [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<NetworkType>))] private NetworkType networkType;
        [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<ProtocolType>))] private ProtocolType protocolType;
        [JsonInclude] private string hostName = "";
        [JsonInclude] private string initialSharedKey = "";

        public NetworkTypeSettings()
        {
        }

        public NetworkTypeSettings(NetworkType networkType, ProtocolType protocolType, string hostName, string initialSharedKey)
        {
            this.networkType = networkType;
            this.protocolType = protocolType;
            this.hostName = hostName ?? throw new ArgumentNullException(nameof(hostName));
            this.initialSharedKey = initialSharedKey ?? throw new ArgumentNullException(nameof(initialSharedKey));
        }

        public NetworkType NetworkType => networkType;

        public ProtocolType ProtocolType => protocolType;

        /// <summary>Host, and port or path prefix if any; no scheme, no trailing "/".</summary>
        public string HostName => hostName;

        /// <summary>A secret: never log it.</summary>
        public string InitialSharedKey => initialSharedKey;

        internal void AddProblems(List<string> problems)
        {
            var entry = $"settingList entry {networkType}";
            if (!Enum.IsDefined(protocolType))
            {
                problems.Add($"{entry}: protocolType {(int)protocolType} is neither Http nor Https");
            }

            if (string.IsNullOrWhiteSpace(hostName))
            {
                problems.Add($"{entry}: hostName is empty");
            }
            else if (hostName.Contains("://", StringComparison.Ordinal) || hostName.EndsWith('/') || hostName.Any(char.IsWhiteSpace))
            {
                problems.Add($"{entry}: hostName \"{hostName}\" must be a host (and port or path) without scheme, spaces or a trailing \"/\"");
            }

            if (initialSharedKey is null || initialSharedKey.Length < SharedKeyCipherLength)
            {
                problems.Add($"{entry}: initialSharedKey must have at least {SharedKeyCipherLength} characters, it has {initialSharedKey?.Length ?? 0}");
            }
            else if (initialSharedKey.AsSpan(0, SharedKeyCipherLength).ContainsAnyExceptInRange('!', '~'))
            {
                problems.Add($"{entry}: the first {SharedKeyCipherLength} characters of initialSharedKey must be printable ASCII");
            }
        }
    }
}
