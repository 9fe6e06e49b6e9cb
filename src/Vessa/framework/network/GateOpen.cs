/*
 * Supplies the body types for the generic command base, which creates the request body on
 * construction and later reads the decoded answer into the response body. Reading the request's
 * JSON first replaces its api record, so the UUID is looked up at each encoding.
 */
using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"gate/open": the device introduces itself by its UUID; the answer names the endpoints and versions.</summary>
public sealed class GateOpen : CommandBase<GateOpen.RequestBody, GateOpen.ResponseBody, GateOpen.ResponseBody.BasicData>
{
    public const string Path = "gate/open";

    public GateOpen()
        : base(Path)
    {
    }

    public sealed class RequestBody : CommandBase.RequestBodyBase<RequestBody.ApiData, RequestBody.UserData>
    {
        public sealed class ApiData : ApiBase
        {
            /// <summary>
            /// Runs whenever SetRequired creates a new record, so a UUID saved after the command
            /// was constructed still goes out; without save data or a UUID it is empty.
            /// </summary>
            [JsonInclude] public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        public sealed class UserData : UserBase
        {
        }
    }

    public sealed class ResponseBody : CommandBase.ResponseBodyBase<ResponseBody.BasicData>
    {
        public sealed class BasicData : ResponseDataBase
        {
            /// <summary>
            /// JsonInclude lets the serializer fill these private fields; a member absent from the
            /// answer leaves its field empty.
            /// </summary>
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
