using System.Globalization;
using R3;
using Vessa.Platform;

namespace KQ.Network;

/// <summary>
/// The network client: queues commands and exchanges them with the server one at a time, on the main thread, driven by
/// its per-frame update. Created and started once after the first scene has loaded (<see cref="OnInitializeLoad"/>).
/// </summary>
public sealed class NetworkManager : SingletonComponent<NetworkManager>
{
    // The class-level state (queue, events, caches) belongs to the running world.
    private static Shared State => WorldRegistry.Current.Get<Shared>();

    private static List<CommandBase> CommandList => State.CommandList;

    private CommandBase? currentCommand;
    private NetworkRequest? request;
    private NetworkSaveData saveData = new();
    private NetworkActivity activity = new("");
    private int retryCount;
    private bool started;
    private string? configurationProblem;
    private IDisposable? exchange;
    private ITimer? timeout;
    private int exchangeNumber;

    /// <summary>Handlers run once, at the manager's next per-frame step; the list is emptied before it runs.</summary>
    public static event InitializeDelegate InitializedEvent
    {
        add => AtomicEvent.Add(ref State.InitializedEvent, value);
        remove => AtomicEvent.Remove(ref State.InitializedEvent, value);
    }

    /// <summary>Hears the server time of every success (0 for a command answered without a server).</summary>
    public static event TimeDelegate TimeEvent
    {
        add => AtomicEvent.Add(ref State.TimeEvent, value);
        remove => AtomicEvent.Remove(ref State.TimeEvent, value);
    }

    /// <summary>The prefix of every API URL; the configuration's initial URL until someone sets another.</summary>
    public static string BaseApiUrl
    {
        get => State.BaseApiUrl;
        set => State.BaseApiUrl = value ?? "";
    }

    /// <summary>A command is in its exchange, from its start until it is released.</summary>
    public static bool IsConnection
    {
        get => State.IsConnection;
        set => State.IsConnection = value;
    }

    /// <summary>The client is busy: from a command's start until an error, or until a success leaves the queue empty.</summary>
    public static bool IsLoading
    {
        get => State.IsLoading;
        set => State.IsLoading = value;
    }

    /// <summary>The configuration "KQ.Network.Config", loaded on first use; none while it cannot be loaded.</summary>
    public static NetworkConfig? Config
    {
        get
        {
            var state = State;
            if (state.Config is null && World.Current is { } world)
            {
                state.Config = world.Resources.Load<NetworkConfig>(NetworkConfig.ConfigName);
            }

            return state.Config;
        }
    }

    /// <summary>The app's version name, fetched on first use.</summary>
    public static string ClientVersion
    {
        get => State.ClientVersion ??= PluginManager.GetBundleVersion();
    }

    /// <summary>A fresh action time: the local date and time of the world's wall clock, as in 20240302t090507+09:00004.</summary>
    public static string ActionTime
        => FormatActionTime(World.Require().WallClock.GetLocalNow());

    /// <summary>The account record of the manager; none before the manager exists.</summary>
    public static NetworkSaveData? SaveData => Instance?.saveData;

    /// <summary>The account record holds credentials.</summary>
    public static bool IsEntry => Instance?.saveData.IsEntry == true;

    /// <summary>The commands waiting, the one being exchanged first; for diagnostics and tests.</summary>
    public static IReadOnlyList<CommandBase> Commands => CommandList;

    public NetworkActivity Activity => activity;

    public IRequestEncoder<CommandBase.RequestBodyBase> NetworkRequestEncoder { get; set; } = null!;

    public IResponseDecoder NetworkResponseDecoder { get; set; } = null!;

    /// <summary>The command being exchanged, or none.</summary>
    public CommandBase? CurrentCommand => currentCommand;

    /// <summary>Why the manager refuses to talk to a server, or none when its configuration is usable.</summary>
    public string? ConfigurationProblem => configurationProblem;

    /// <summary>Creates the manager and starts it; later calls do nothing.</summary>
    public static void OnInitializeLoad()
    {
        if (Instance is not null)
        {
            return;
        }

        CreateInstance();
        var manager = Instance!;
        manager.OnInitialize();
        manager.OnStart();
    }

    /// <summary>"yyyyMMdd" "t" "HHmmss" offset "fff", as in 20240302t090507+09:00004; one reading of the clock for both parts.</summary>
    public static string FormatActionTime(DateTimeOffset now)
        => now.ToString("yyyyMMdd't'HHmmsszzzfff", CultureInfo.InvariantCulture);

    /// <summary>The request chain for one shared key: JSON, encryption, gzip, hash.</summary>
    public static IRequestEncoder<CommandBase.RequestBodyBase> BuildEncoder(string sharedKey)
    {
        IRequestEncoder<CommandBase.RequestBodyBase> chain = new JsonEncoder<CommandBase.RequestBodyBase>();
        chain = RequestEncoder.Select(chain, RequestEncoder.CreateEncryptor(sharedKey));
        chain = RequestEncoder.SelectAndAddHeader(chain, RequestEncoder.CompressByGZip, RequestEncoder.AcceptEncodingHeader, RequestEncoder.GZipEncoding);
        chain = RequestEncoder.Share(chain);
        chain = RequestEncoder.AddHash(chain, sharedKey);
        return RequestEncoder.Share(chain);
    }

    /// <summary>The response chain: hash check, gzip, decryption under the activity's key of the moment, then JSON.</summary>
    public static IResponseDecoder BuildDecoder(NetworkActivity activity)
        => new ResponseDecoderWithActivity(activity, new JsonDecoder(), static (key, data) =>
        {
            var checkedData = ResponseDecorder.CheckHashSHA256(data, key);
            var limit = Config?.MaxDecompressedBytes ?? NetworkConfig.DefaultMaxDecompressedBytes;
            var decompressed = HttpData.Select(checkedData, body => ResponseDecorder.DecompressedByGZip(body, limit));
            return HttpData.Select(decompressed, body => ResponseDecorder.Decrypt(body, key));
        });

    /// <summary>Queues a command, or answers it at once as a success when no server is used.</summary>
    public static void Request(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var configuration = Config;
        if (configuration is null || configuration.IsConnectServer)
        {
            // Without a configuration the command is refused through the error path when its turn comes.
            CommandList.Add(command);
            return;
        }

        Guarded(command.SucceededEvent, "SucceededEvent");
        NotifyTime(0);
    }

    /// <summary>Back to the configured initial shared key without a session; creates the manager first when there is none.</summary>
    public static NetworkActivity RefreshActivity()
    {
        if (Instance is null)
        {
            OnInitializeLoad();
        }

        var manager = Instance!;
        manager.activity.Initialize(Config?.InitialSharedKey ?? "");
        return manager.activity;
    }

    /// <summary>Drops every queued command (an exchange in progress is abandoned) and resets the connection.</summary>
    public static void LogOut()
    {
        if (Instance is not { } manager)
        {
            return;
        }

        manager.ReleaseCommands();
        manager.activity.Initialize(Config?.InitialSharedKey ?? "");
        BaseApiUrl = Config?.InitialApiUrl ?? "";
    }

    /// <summary>Deletes the account record and starts the manager afresh: a new UUID, activity, encoder and decoder.</summary>
    public static void Reset()
    {
        new NetworkSaveData().Delete();
        if (Instance is { } manager)
        {
            // An exchange in progress belongs to the old account: it is abandoned with its queue.
            manager.ReleaseCommands();
            manager.OnInitialize();
        }
    }

    public void OnInitialize()
    {
        saveData = NetworkSaveData.Load();
        if (saveData.UUID.Length == 0)
        {
            saveData.UUID = Guid.NewGuid().ToString("D");
            saveData.Save();
        }

        var configuration = Config;
        configuration?.Initialize();
        configurationProblem = configuration is null
            ? $"the configuration \"{NetworkConfig.ConfigName}\" could not be loaded"
            : configuration.IsConnectServer ? configuration.FindProblem() : null;
        if (configurationProblem is not null && !State.MisconfigurationReported)
        {
            State.MisconfigurationReported = true;
            EngineLog.Error($"The network client cannot talk to a server and refuses every command: {configurationProblem}.");
            KQDebug.LogError("Network configuration: " + configurationProblem);
        }

        activity = new NetworkActivity(configuration?.InitialSharedKey ?? "");
        (NetworkRequestEncoder as IDisposable)?.Dispose();
        NetworkRequestEncoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, BuildEncoder);
        NetworkResponseDecoder = BuildDecoder(activity);
        BaseApiUrl = configuration?.InitialApiUrl ?? "";
    }

    public void OnStart() => started = true;

    public void Execute()
    {
        var command = CommandList[0];
        currentCommand = command;
        NetworkLog.Start(command);
        NetworkLog.Format("UUID: {0}", saveData.UUID);
        IsConnection = true;
        IsLoading = true;
        retryCount = 0;
        if (configurationProblem is not null)
        {
            request = null;
            var refused = new NetworkException(ClientErrorType.Unknown);
            refused.SetMessage("The network configuration is unusable: " + configurationProblem);
            Error(refused);
            return;
        }

        request = new NetworkRequest(command, NetworkRequestEncoder);
        if (request.Exception is { } failure)
        {
            Error(failure);
        }
        else
        {
            Connect();
        }
    }

    /// <summary>Posts the current request (again, on a retry) with a time-out on the game clock.</summary>
    public void Connect()
    {
        AbandonExchange();
        var posted = request ?? throw new InvalidOperationException("There is no request to post.");
        var number = ++exchangeNumber;
        var limit = Config?.MaxResponseBytes ?? NetworkConfig.DefaultMaxResponseBytes;
        exchange = HttpTransport.CustomPost(posted.Url, posted.Body, posted.Headers, World.UpdateTicks, maxResponseBytes: limit)
            .Subscribe(
                response => OnResponse(number, response),
                result =>
                {
                    if (result.IsFailure && number == exchangeNumber)
                    {
                        AbandonExchange();
                        Error(new NetworkException(ClientErrorType.Unknown));
                    }
                });
        var seconds = Config?.TimeoutSeconds ?? 0f;
        timeout = World.GameTime.CreateTimer(_ => OnTimeout(number), null, TimeSpan.FromSeconds(seconds), System.Threading.Timeout.InfiniteTimeSpan);
    }

    public void Succeeded(NetworkResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var command = currentCommand ?? throw new InvalidOperationException("No command is current.");
        var body = command.ResponseBase;
        var data = body?.Data;
        var timestamp = body?.Timestamp ?? 0;
        activity.Update(data?.SharedKey, data?.Sessionid, timestamp);
        if (!string.IsNullOrEmpty(data?.Uid) && !string.IsNullOrEmpty(data.Pwd))
        {
            saveData.UserId = data.Uid;
            saveData.Password = data.Pwd;
            saveData.Save();
        }

        NotifyTime(timestamp);
        ReleaseCommand(command);
        Guarded(command.SucceededEvent, "SucceededEvent");
        if (CommandList.Count == 0)
        {
            IsLoading = false;
        }
    }

    public void Error(NetworkException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception.ErrorLevel == ErrorLevel.Warning)
        {
            var allowed = Config?.RetryCount ?? 0;
            if (retryCount < allowed && request is not null)
            {
                retryCount++;
                Connect();
                return;
            }

            retryCount++;
        }

        IsLoading = false;
        var command = currentCommand ?? throw new InvalidOperationException("No command is current.");
        NetworkErrorHandler.Analyze(
            command,
            exception,
            () =>
            {
                ReleaseCommand(command);
                if (command.ErrorEvent is { } errorEvent)
                {
                    GuardedAction(() => errorEvent(exception), "ErrorEvent");
                }
            },
            () =>
            {
                if (!ReferenceEquals(currentCommand, command))
                {
                    // The queue has moved on (or was dropped) since this error: there is nothing left to interrupt.
                    return;
                }

                foreach (var queued in CommandList.ToArray())
                {
                    Guarded(queued.CriticalEvent, "CriticalEvent");
                }

                LogOut();
            });
    }

    /// <summary>Takes the current command out of the queue; a command that is not current any more is left alone.</summary>
    public void ReleaseCommand(CommandBase cmd)
    {
        if (!ReferenceEquals(currentCommand, cmd))
        {
            return;
        }

        AbandonExchange();
        if (CommandList.Count > 0 && ReferenceEquals(CommandList[0], cmd))
        {
            CommandList.RemoveAt(0);
        }
        else
        {
            CommandList.Remove(cmd);
        }

        currentCommand = null;
        IsConnection = false;
    }

    public void ReleaseCommands()
    {
        AbandonExchange();
        CommandList.Clear();
        currentCommand = null;
        IsConnection = false;
    }

    protected override void OnUpdate()
    {
        if (!started)
        {
            return;
        }

        if (!IsConnection && CommandList.Count > 0)
        {
            Execute();
        }

        if (AtomicEvent.Take(ref State.InitializedEvent) is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((InitializeDelegate)handler)();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception, "A handler of the network manager's initialised event failed");
                }
            }
        }
    }

    protected override void OnDestroyed()
    {
        AbandonExchange();
        (NetworkRequestEncoder as IDisposable)?.Dispose();
        base.OnDestroyed();
    }

    private void OnResponse(int number, HttpResponseData received)
    {
        if (number != exchangeNumber || currentCommand is not { } command)
        {
            return;
        }

        CancelTimeout();
        NetworkResponse response;
        try
        {
            response = new NetworkResponse(received, command, NetworkResponseDecoder);
        }
        catch (Exception failure)
        {
            KQDebug.LogError(failure.GetType().Name + " while decoding the response of " + command.ApiName);
            Error(new NetworkException(ClientErrorType.Unknown));
            LogFinished();
            return;
        }

        if (response.Exception is null)
        {
            Succeeded(response);
        }
        else if (response.Exception.ClientErrorType == ClientErrorType.DisagreementResourceVersion && command.ResourceVersionEvent is { } resourceVersionEvent)
        {
            var exception = response.Exception;
            GuardedAction(() => resourceVersionEvent(exception), "ResourceVersionEvent");
        }
        else
        {
            Error(response.Exception);
        }

        LogFinished();
    }

    private void OnTimeout(int number)
    {
        if (number != exchangeNumber || currentCommand is null)
        {
            return;
        }

        AbandonExchange();
        Error(new NetworkException(ClientErrorType.Timeout));
        LogFinished();
    }

    // A failing callback of a caller is reported and never leaves the queue half-way through a step.
    private static void GuardedAction(Action? callback, string name)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception, $"A command's {name} failed");
        }
    }

    private static void Guarded(SucceededDelegate? callback, string name)
    {
        if (callback is not null)
        {
            GuardedAction(() => callback(), name);
        }
    }

    private static void Guarded(CriticalDelegate? callback, string name)
    {
        if (callback is not null)
        {
            GuardedAction(() => callback(), name);
        }
    }

    private static void NotifyTime(long serverTime)
    {
        if (State.TimeEvent is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((TimeDelegate)handler)(serverTime);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "A handler of the network manager's time event failed");
            }
        }
    }

    private static void LogFinished() => NetworkLog.Format("Finished: {0}", typeof(NetworkRequest).FullName);

    /// <summary>Cancels the exchange in progress and its time-out; whatever it would still deliver is ignored.</summary>
    private void AbandonExchange()
    {
        exchangeNumber++;
        CancelTimeout();
        var running = exchange;
        exchange = null;
        running?.Dispose();
    }

    private void CancelTimeout()
    {
        var timer = timeout;
        timeout = null;
        timer?.Dispose();
    }

    private sealed class Shared
    {
        public readonly List<CommandBase> CommandList = new();
        public InitializeDelegate? InitializedEvent;

        // Never empty: it starts with a handler that does nothing.
        public TimeDelegate? TimeEvent = static _ => { };
        public NetworkConfig? Config;
        public string? ClientVersion;
        public string BaseApiUrl = "";
        public bool IsConnection;
        public bool IsLoading;
        public bool MisconfigurationReported;
    }
}
