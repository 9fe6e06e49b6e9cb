using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"user/entry": makes an account for the device's UUID; the answer carries its user id and password.</summary>
public sealed class UserEntry : CommandBase
{
    public const string Path = "user/entry";

    public UserEntry()
    {
        Request = new RequestBody();
    }

    public override string ApiName
    {
        get => Path;
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    public sealed class RequestBody : RequestBodyBase
    {
        [JsonInclude] private ApiData? api;
        [JsonInclude] private UserData? user;

        public RequestBody()
        {
            user = new UserData();
        }

        protected override ApiBase? Api
        {
            get => api;
            set => api = value as ApiData;
        }

        protected override UserBase? User
        {
            get => user;
            set => user = value as UserData;
        }

        public sealed class ApiData : ApiBase
        {
            [JsonInclude] public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        public sealed class UserData : UserBase
        {
        }
    }

    public sealed class ResponseBody : ResponseBodyBase
    {
        [JsonInclude] private BasicData? data = null;

        public override ResponseDataBase? Data
        {
            get => data;
            protected set { }
        }

        public sealed class BasicData : ResponseDataBase
        {
        }
    }
}
