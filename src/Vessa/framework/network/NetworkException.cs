namespace KQ.Network;

/// <summary>The network client's one failure: an error level, a client error type and an id (a server code or the type's number).</summary>
public sealed class NetworkException : Exception
{
    private string message = "";

    /// <summary>An unknown failure without a level.</summary>
    public NetworkException()
    {
        ClientErrorType = ClientErrorType.Unknown;
        ErrorId = -1;
        ErrorLevel = ErrorLevel.None;
    }

    /// <summary>A client failure; <see cref="ClientErrorType.Timeout"/> and <see cref="ClientErrorType.HttpError"/> are warnings, the rest critical.</summary>
    public NetworkException(ClientErrorType errorType)
    {
        ClientErrorType = errorType;
        ErrorLevel = errorType is ClientErrorType.Timeout or ClientErrorType.HttpError ? ErrorLevel.Warning : ErrorLevel.Critical;
        ErrorId = (int)errorType;
        NetworkLog.Error(errorType.ToString());
    }

    /// <summary>A server failure: the level is the code / 10000; codes from -9999 to 9999 are critical and unknown.</summary>
    public NetworkException(int serverErrorId)
    {
        Initialize(serverErrorId);
    }

    public override string Message => message;

    public ErrorLevel ErrorLevel { get; private set; }

    public ClientErrorType ClientErrorType { get; private set; }

    public int ErrorId { get; private set; }

    /// <summary>Replaces the message (the server's message of an error response).</summary>
    public void SetMessage(string? message) => this.message = message ?? "";

    private void Initialize(int errorId)
    {
        ErrorLevel = (ErrorLevel)(errorId / 10000);
        if (errorId is >= -9999 and <= 9999)
        {
            ErrorLevel = ErrorLevel.Critical;
            ClientErrorType = ClientErrorType.Unknown;
        }
        else
        {
            ClientErrorType = ClientErrorType.None;
        }

        ErrorId = errorId;
    }
}
