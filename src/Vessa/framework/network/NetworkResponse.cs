using System.Globalization;

namespace KQ.Network;

/// <summary>One received response: its result code checked and its body decoded into the command at construction.</summary>
public sealed class NetworkResponse
{
    public const string HashKey = ResponseDecorder.HashKey;
    public const string ResultKey = "KQF_RESULT";

    private readonly NetworkException? exception;

    public NetworkResponse(HttpResponseData response, CommandBase command, IResponseDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(decoder);
        var data = HttpData.Share(HttpData.FromResponse(response));
        if (response.Headers is null)
        {
            exception = new NetworkException(ClientErrorType.HttpError);
            return;
        }

        exception = CheckResultCode(data.GetHeaders(), response.Error);
        if (exception?.ErrorLevel == ErrorLevel.BreakSharedKey)
        {
            // The server dropped the key: the body comes under the initial one.
            NetworkManager.RefreshActivity();
        }

        try
        {
            command.SetResponseBody(decoder.Decode(data));
        }
        catch (NetworkException failure)
        {
            exception = failure;
        }

        if (exception is not null && command.ResponseBase is { } body)
        {
            exception.SetMessage(body.Message);
        }
    }

    public NetworkException? Exception => exception;

    /// <summary>Writes a header map to the network log under "Response", the session id masked.</summary>
    public void ShowLog(OrderedDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        NetworkLog.AddLine();
        NetworkLog.Add("Response");
        NetworkLog.AddLine();
        foreach (var (name, value) in headers)
        {
            NetworkLog.Format("{0}: {1}", name, NetworkLog.IsMasked(name) ? NetworkLog.Mask : value);
        }

        NetworkLog.AddLine();
    }

    /// <summary>None for a success ("KQF_RESULT" 0 without an error text), otherwise the failure it stands for.</summary>
    internal static NetworkException? CheckResultCode(OrderedDictionary<string, string> headers, string? error)
    {
        if (!headers.TryGetValue(ResultKey, out var text)
            || !int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var code))
        {
            return new NetworkException(ClientErrorType.InvalidResponseHeader);
        }

        if (code != 0)
        {
            return new NetworkException(code);
        }

        if (string.IsNullOrEmpty(error))
        {
            return null;
        }

        NetworkLog.Error(error);
        return new NetworkException(ClientErrorType.HttpError);
    }
}
