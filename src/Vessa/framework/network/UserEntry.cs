/*
 * Ties the account-creation path to its request and response shapes; the request's api part adds
 * the device UUID, while the user part and the response data add no fields to their bases.
 */
using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>"user/entry": makes an account for the device's UUID; the answer carries its user id and password.</summary>
public sealed class UserEntry : CommandBase<UserEntry.RequestBody, UserEntry.ResponseBody, UserEntry.ResponseBody.BasicData>
{
    public const string Path = "user/entry";

    public UserEntry()
        : base(Path)
    {
    }

    public sealed class RequestBody : CommandBase.RequestBodyBase<RequestBody.ApiData, RequestBody.UserData>
    {
        public sealed class ApiData : ApiBase
        {
            /// <summary>
            /// Read once, when this object is constructed, so a UUID stored later is not picked up;
            /// missing save data or a null UUID gives "".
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
        }
    }
}
