using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;
using R3;

namespace KQ.Network;

public delegate void InitializeDelegate();

public delegate void SucceededDelegate();

public delegate void ErrorDelegate(NetworkException exception);

public delegate void CriticalDelegate();

public delegate void TimeDelegate(long serverTime);

public delegate void ResourceVersionDelegate(NetworkException exception);

/// <summary>
/// An API command: a path, a request body record and, once answered, a response body record. Issue it with
/// <see cref="OnRequestAsObservable{T}"/> (or <see cref="Play"/>); the network manager queues it at its next frame.
/// </summary>
public abstract class CommandBase
{
    public SucceededDelegate? SucceededEvent;
    public ErrorDelegate? ErrorEvent;
    public CriticalDelegate? CriticalEvent;
    public ResourceVersionDelegate? ResourceVersionEvent;

    /// <summary>The API path, such as "gate/open".</summary>
    public virtual string ApiName
    {
        get => "";
        set { }
    }

    /// <summary>The request body; each command makes its own in its constructor.</summary>
    public RequestBodyBase Request { get; protected set; } = null!;

    /// <summary>The decoded response body; none until a response was decoded.</summary>
    public ResponseBodyBase? ResponseBase { get; protected set; }

    /// <summary>
    /// Get: the body's JSON text, after filling its required records. Set: the members the text holds replace the
    /// body's fields; the others stay.
    /// </summary>
    public string RequestJson
    {
        get
        {
            Request.SetRequired();
            return JsonText.ToJson(Request);
        }
        set => JsonText.Overwrite(value, Request);
    }

    /// <summary>Reads the command's own response record out of the decoded data into <see cref="ResponseBase"/>.</summary>
    public abstract void SetResponseBody(IDecodedData data);

    [Obsolete("Please use OnRequestAsObservable")]
    public void Play(SucceededDelegate? succeededEvent, ErrorDelegate? errorEvent, ResourceVersionDelegate? resourceVersionEvent)
    {
        SucceededEvent = succeededEvent;
        ErrorEvent = errorEvent;
        ResourceVersionEvent = resourceVersionEvent;
        CriticalEvent = static () => { };
        NetworkManager.InitializedEvent += () => NetworkManager.Request(this);
    }

    /// <summary>
    /// A cold stream: each subscription queues the command once more; it emits the command and completes on success,
    /// fails with the <see cref="NetworkException"/> on an error, and completes empty when the queue is interrupted.
    /// Disposing the subscription completes it but leaves the command queued.
    /// </summary>
    public Observable<T?> OnRequestAsObservable<T>() where T : CommandBase
        => Observable.Create<T?, CommandBase>(this, static (observer, command) =>
        {
            command.SucceededEvent = () =>
            {
                observer.OnNext(command as T);
                observer.OnCompleted();
            };
            command.ErrorEvent = exception => observer.OnCompleted(Result.Failure(exception));
            command.CriticalEvent = () => observer.OnCompleted();
            NetworkManager.InitializedEvent += () => NetworkManager.Request(command);
            return Disposable.Create(observer, static o => o.OnCompleted());
        });

    /// <summary>The base of request bodies: an <c>api</c> record made afresh for every encoding, and a <c>user</c> record.</summary>
    public abstract class RequestBodyBase
    {
        private static readonly ConcurrentDictionary<Type, Type> ApiTypes = new();

        protected abstract ApiBase? Api { get; set; }

        protected virtual UserBase? User
        {
            get => null;
            set { }
        }

        /// <summary>A fresh <c>api</c> record of the body's own type (time, platform, version of this moment), then the user record's own filling.</summary>
        public void SetRequired()
        {
            Api = (ApiBase)Activator.CreateInstance(ApiTypes.GetOrAdd(GetType(), ApiTypeOf))!;
            User?.SetRequired();
        }

        // The body's own api record type is the type of its field "api".
        private static Type ApiTypeOf(Type bodyType)
        {
            for (var type = bodyType; type is not null; type = type.BaseType)
            {
                var field = type.GetField("api", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (field is not null && typeof(ApiBase).IsAssignableFrom(field.FieldType) && !field.FieldType.IsAbstract)
                {
                    return field.FieldType;
                }
            }

            throw new InvalidOperationException($"{bodyType.Name} has no field \"api\" of a record type derived from {nameof(ApiBase)}.");
        }
    }

    /// <summary>
    /// A command's request body over its own fields <c>api</c> and <c>user</c>; each setter keeps only a record of the
    /// body's own type. A new body holds a fresh <typeparamref name="TUser"/> record unless it is given one.
    /// </summary>
    public abstract class RequestBodyBase<TApi, TUser> : RequestBodyBase
        where TApi : ApiBase
        where TUser : UserBase, new()
    {
        [JsonInclude] private TApi? api;
        [JsonInclude] private TUser? user;

        protected RequestBodyBase()
            : this(new TUser())
        {
        }

        protected RequestBodyBase(TUser user)
        {
            this.user = user ?? throw new ArgumentNullException(nameof(user));
        }

        protected override ApiBase? Api
        {
            get => api;
            set => api = value as TApi;
        }

        protected override UserBase? User
        {
            get => user;
            set => user = value as TUser;
        }
    }

    /// <summary>What every request carries: the action time, the platform number and the client version.</summary>
    public class ApiBase
    {
        [JsonInclude] public string atime;
        [JsonInclude] public int platform;
        [JsonInclude] public string cver;

        public ApiBase()
        {
            atime = NetworkManager.ActionTime;
            platform = NetworkConfig.Platform;
            cver = NetworkManager.ClientVersion;
        }
    }

    /// <summary>The user part of a request; a command's own record may fill its fields in <see cref="SetRequired"/>.</summary>
    public class UserBase
    {
        public virtual void SetRequired()
        {
        }
    }

    /// <summary>What every response carries: the server time, a message and the command's data.</summary>
    public abstract class ResponseBodyBase
    {
        [JsonInclude] private long timestamp = 0;
        [JsonInclude] private string message = "";

        public long Timestamp => timestamp;

        public string Message => message;

        public abstract ResponseDataBase? Data { get; protected set; }
    }

    /// <summary>A command's response body with its own field <c>data</c>, set only by the JSON reader.</summary>
    public abstract class ResponseBodyBase<TData> : ResponseBodyBase
        where TData : ResponseDataBase
    {
        [JsonInclude] private TData? data = null;

        public override ResponseDataBase? Data
        {
            get => data;
            protected set { }
        }
    }

    /// <summary>The connection and account members of a response's data.</summary>
    public class ResponseDataBase
    {
        [JsonInclude] private string sessionid = "";
        [JsonInclude] private string shared_key = "";
        [JsonInclude] private string uid = "";
        [JsonInclude] private string pwd = "";
        [JsonInclude] private string url_update = "";

        public string Sessionid => sessionid;

        public string SharedKey => shared_key;

        public string Uid => uid;

        public string Pwd => pwd;

        public string UrlUpdate => url_update;
    }
}

public static class CommandBaseExtensions
{
    public static Observable<T?> OnRequestAsObservable<T>(this T self) where T : CommandBase
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.OnRequestAsObservable<T>();
    }
}
