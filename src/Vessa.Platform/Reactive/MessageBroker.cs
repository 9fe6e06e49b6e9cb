using R3;

namespace Vessa.Platform;

/// <summary>Synchronous publish/receive by message type, one broker per world.</summary>
public sealed class MessageBroker
{
    private readonly Dictionary<Type, object> subjects = new();

    /// <summary>The running world's broker.</summary>
    public static MessageBroker Default
        => World.Require().Broker;

    /// <summary>Delivers <paramref name="message"/> to every current receiver of <typeparamref name="T"/>, on this thread, before returning.</summary>
    public void Publish<T>(T message)
    {
        if (subjects.TryGetValue(typeof(T), out var subject))
        {
            ((Subject<T>)subject).OnNext(message);
        }
    }

    public Observable<T> Receive<T>()
    {
        if (!subjects.TryGetValue(typeof(T), out var subject))
        {
            subject = new Subject<T>();
            subjects.Add(typeof(T), subject);
        }

        return (Subject<T>)subject;
    }

    internal void Clear()
    {
        foreach (var subject in subjects.Values)
        {
            (subject as IDisposable)?.Dispose();
        }

        subjects.Clear();
    }
}
