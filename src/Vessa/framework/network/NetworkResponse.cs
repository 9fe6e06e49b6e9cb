using System.Globalization;
using Vessa.Platform;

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
        if (response.BodyTooLarge)
        {
            exception = Refused(command, $"The answer is longer than maxResponseBytes ({NetworkManager.Config?.MaxResponseBytes ?? NetworkConfig.DefaultMaxResponseBytes} bytes).");
            return;
        }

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
            if (exception is null)
            {
                CheckSuccessBody(command);
            }
        }
        catch (NetworkException failure)
        {
            exception = failure;
            if (failure.ClientErrorType == ClientErrorType.ResponseTooLarge)
            {
                EngineLog.Warning($"The answer to \"{command.ApiName}\" was refused: {failure.Message}");
            }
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

    /// <summary>
    /// A success must hand over its data, and a shared key in it must be one the configuration would take: the next
    /// request is sealed with it.
    /// </summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedParse"/>: no data, or a key too short or not printable.</exception>
    private static void CheckSuccessBody(CommandBase command)
    {
        if (command.ResponseBase?.Data is not { } data)
        {
            throw new NetworkException(ClientErrorType.FailedParse);
        }

        if (!string.IsNullOrEmpty(data.SharedKey) && !NetworkConfig.IsUsableSharedKey(data.SharedKey))
        {
            throw new NetworkException(ClientErrorType.FailedParse);
        }
    }

    private static NetworkException Refused(CommandBase command, string reason)
    {
        var refused = new NetworkException(ClientErrorType.ResponseTooLarge);
        refused.SetMessage(reason);
        EngineLog.Warning($"The answer to \"{command.ApiName}\" was refused: {reason}");
        return refused;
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
