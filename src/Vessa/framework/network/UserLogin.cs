using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"user/login": signs in with the credentials stored at the moment the request is encoded.</summary>
public sealed class UserLogin : CommandBase
{
    public const string Path = "user/login";

    public UserLogin()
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

        public RequestBody(UserData user)
        {
            this.user = user ?? throw new ArgumentNullException(nameof(user));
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
        }

        public sealed class UserData : UserBase
        {
            [JsonInclude] public string uid = "";
            [JsonInclude] public string pwd = "";

            /// <summary>The credentials stored at this moment.</summary>
            public override void SetRequired()
            {
                uid = NetworkManager.SaveData?.UserId ?? "";
                pwd = NetworkManager.SaveData?.Password ?? "";
            }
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
