/*
 * Ties the login path to a request whose user part carries the credentials and whose api part adds
 * nothing. Both credentials start empty and are copied from the save data by SetRequired, which
 * therefore has to run before the body is serialized.
 */
using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"user/login": signs in with the credentials stored at the moment the request is encoded.</summary>
public sealed class UserLogin : CommandBase<UserLogin.RequestBody, UserLogin.ResponseBody, UserLogin.ResponseBody.BasicData>
{
    public const string Path = "user/login";

    public UserLogin()
        : base(Path)
    {
    }

    public sealed class RequestBody : CommandBase.RequestBodyBase<RequestBody.ApiData, RequestBody.UserData>
    {
        public RequestBody()
        {
        }

        public RequestBody(UserData user)
            : base(user)
        {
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
                // Overwrites whatever the fields held, including values set by a caller who passed
                // in its own UserData; missing save data or a null value leaves "".
                uid = NetworkManager.SaveData?.UserId ?? "";
                pwd = NetworkManager.SaveData?.Password ?? "";
            }
        }
    }

    public sealed class ResponseBody : CommandBase.ResponseBodyBase<ResponseBody.BasicData>
    {
        public sealed class BasicData : ResponseDataBase
        {
        }
    }
}
