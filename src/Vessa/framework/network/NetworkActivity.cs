using R3;

namespace KQ.Network;

/// <summary>
/// The state of the current connection: shared key, session id and the last server time stamp. Observers receive the
/// activity itself after every change, in the order they subscribed.
/// </summary>
public sealed class NetworkActivity : Observable<NetworkActivity>
{
    private readonly Subject<NetworkActivity> changed = new();

    public NetworkActivity(string sharedKey)
    {
        SharedKey = sharedKey ?? "";
    }

    /// <summary>A secret: never log it.</summary>
    public string SharedKey { get; private set; }

    /// <summary>A secret: never log it. None until the server sends one.</summary>
    public string? SessionId { get; private set; }

    /// <summary>The last server time; 0 until a response set it.</summary>
    public long TimeStamp { get; private set; }

    /// <summary>Back to <paramref name="sharedKey"/> without a session, then notifies.</summary>
    public void Initialize(string sharedKey)
    {
        SessionId = null;
        TimeStamp = 0;
        SharedKey = sharedKey ?? "";
        changed.OnNext(this);
    }

    /// <summary>Takes the time stamp, and the key and session id when they are not empty; then notifies.</summary>
    public void Update(string? sharedKey, string? sessionId, long timeStamp)
    {
        TimeStamp = timeStamp;
        if (!string.IsNullOrEmpty(sharedKey))
        {
            SharedKey = sharedKey;
        }

        if (!string.IsNullOrEmpty(sessionId))
        {
            SessionId = sessionId;
        }

        changed.OnNext(this);
    }

    protected override IDisposable SubscribeCore(Observer<NetworkActivity> observer)
        => changed.Subscribe(observer, static (activity, o) => o.OnNext(activity), static (error, o) => o.OnErrorResume(error), static (result, o) => o.OnCompleted(result));
}
