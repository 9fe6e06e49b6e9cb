using System.Globalization;

namespace KQ.Network;

/// <summary>One encoded request of a command: body and headers computed once and reused by every retry.</summary>
public sealed class NetworkRequest
{
    private readonly CommandBase currentCommand;
    private readonly byte[] requestBody = [];
    private readonly NetworkException? exception;

    public NetworkRequest(CommandBase command, IRequestEncoder<CommandBase.RequestBodyBase> encoder)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(encoder);
        currentCommand = command;
        try
        {
            command.Request.SetRequired();
            var data = encoder.Encode(command.Request);
            NetworkLog.Format("Request: {0}", NetworkLog.MaskJson(data.ToString()));
            requestBody = data.GetBody();
            Headers = data.GetHeaders();
        }
        catch (NetworkException failure)
        {
            exception = failure;
        }
        catch (Exception failure)
        {
            KQDebug.LogError(failure.Message);
            exception = new NetworkException(ClientErrorType.Unknown);
        }

        if (exception is null)
        {
            ShowLog();
        }
    }

    public byte[] Body => requestBody;

    public OrderedDictionary<string, string> Headers { get; set; } = new();

    public NetworkException? Exception => exception;

    /// <summary>The base URL and the command's path with a final "/", all in lower case.</summary>
    public string Url => string.Format(CultureInfo.InvariantCulture, "{0}{1}/", (NetworkManager.BaseApiUrl ?? "").ToLowerInvariant(), currentCommand.ApiName).ToLowerInvariant();

    /// <summary>Writes the URL and the headers (the session id masked) to the network log.</summary>
    public void ShowLog()
    {
        NetworkLog.AddLine();
        NetworkLog.Add("Request");
        NetworkLog.AddLine();
        NetworkLog.Format("URL: {0}", Url);
        foreach (var (name, value) in Headers)
        {
            NetworkLog.Format("{0}: {1}", name, NetworkLog.IsMasked(name) ? NetworkLog.Mask : value);
        }

        NetworkLog.AddLine();
    }
}
