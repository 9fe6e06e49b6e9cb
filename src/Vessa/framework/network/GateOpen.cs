using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"gate/open": the device introduces itself by its UUID; the answer names the endpoints and versions.</summary>
public sealed class GateOpen : CommandBase
{
    public const string Path = "gate/open";

    public GateOpen()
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
            [JsonInclude] private string ep_api = "";
            [JsonInclude] private string ep_res = "";
            [JsonInclude] private string ep_webview = "";
            [JsonInclude] private string res_ver = "";
            [JsonInclude] private string manifest_ver = "";

            public string EpApi => ep_api;

            public string EpRes => ep_res;

            public string EpWebview => ep_webview;

            public string ResVer => res_ver;

            public string ManifestVer => manifest_ver;

            /// <summary>A session id record; no response field has this type.</summary>
            public sealed class SessionidData
            {
                [JsonInclude] private string sid = "";

                public string Sid => sid;
            }
        }
    }
}
