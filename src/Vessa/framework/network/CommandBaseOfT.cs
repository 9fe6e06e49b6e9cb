namespace KQ.Network;

/// <summary>
/// A command with a constant path and its own request and response body types: it makes its request body when it is
/// created, and reads and shows its response as its own types.
/// </summary>
public abstract class CommandBase<TRequest, TResponse, TData> : CommandBase
    where TRequest : CommandBase.RequestBodyBase, new()
    where TResponse : CommandBase.ResponseBodyBase
    where TData : CommandBase.ResponseDataBase
{
    private readonly string apiName;

    protected CommandBase(string apiName)
    {
        this.apiName = apiName;
        Request = new TRequest();
    }

    public override string ApiName
    {
        get => apiName;
        set { }
    }

    /// <summary>The response body if one of this command's own type was read; none otherwise.</summary>
    public TResponse? Response => ResponseBase as TResponse;

    /// <summary>The response's data if it is this command's own type; none otherwise.</summary>
    public TData? ResponseData => Response?.Data as TData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<TResponse>();
    }
}
