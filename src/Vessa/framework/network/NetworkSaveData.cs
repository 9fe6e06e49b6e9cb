using System.Text.Json.Serialization;

namespace KQ.Network;

/// <summary>The device's UUID and the account credentials the server handed out; stored encrypted like every save record.</summary>
public sealed class NetworkSaveData : JsonSaveData<NetworkSaveData>
{
    [JsonInclude] private string uuid = "";
    [JsonInclude] private string userId = "";
    [JsonInclude] private string password = "";

    public string UUID
    {
        get => uuid;
        set => uuid = value ?? "";
    }

    public string UserId
    {
        get => userId;
        set => userId = value ?? "";
    }

    /// <summary>A secret: never log it.</summary>
    public string Password
    {
        get => password;
        set => password = value ?? "";
    }

    /// <summary>The record holds both a user id and a password.</summary>
    public bool IsEntry => userId.Length > 0 && password.Length > 0;
}
