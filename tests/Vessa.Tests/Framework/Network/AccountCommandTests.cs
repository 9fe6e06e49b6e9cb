/*
 * Pins down the JSON the account commands send and how their answers are read back, without
 * creating a server. Tests that read RequestJson start the manager first, because the expected
 * text is built from the stored UUID, the client version and the world's clock. Most comparisons
 * are of whole JSON strings, so a change in member order or a missing member fails them just as a
 * wrong value does.
 */
using System.Text.Json.Nodes;
using KQ;
using KQ.Network;

namespace Vessa.Tests.Framework.Network;

/// <summary>The account commands' request JSON and their typed views of a response.</summary>
public sealed class AccountCommandTests
{
    /// <summary>
    /// Both commands must give the same text. The atime is local time, offset and milliseconds run
    /// together: 09:05:07 at +09:00 with 4 ms ends in "t090507+09:00004".
    /// </summary>
    [Fact]
    public void AGateOpenCarriesTheStoredUuidAndAnEmptyUser()
    {
        using var world = new NetworkWorld();
        world.StartManager();
        var uuid = NetworkManager.SaveData!.UUID;
        var cver = NetworkManager.ClientVersion;

        var expected = $$$"""{"api":{"atime":"20240302t090507+09:00004","platform":-1,"cver":"{{{cver}}}","uuid":"{{{uuid}}}"},"user":{}}""";
        Assert.Equal(expected, new GateOpen().RequestJson);
        Assert.Equal(expected, new UserEntry().RequestJson);
    }

    [Fact]
    public void ALoginSendsTheCredentialsStoredWhenItIsEncodedAndAFreshActionTime()
    {
        using var world = new NetworkWorld();
        world.StartManager();
        var login = new UserLogin();
        // Encoded once before any credentials are stored. The same instance is read again below,
        // which shows that RequestJson is built anew on reading.
        Assert.Equal("""{"uid":"","pwd":""}""", JsonNode.Parse(login.RequestJson)!["user"]!.ToJsonString());

        NetworkManager.SaveData!.UserId = "u-1";
        NetworkManager.SaveData.Password = "secret";
        // Moving the clock between the two reads proves that atime is taken at encoding:
        // 03:04:05.006 UTC becomes "t030405+00:00006".
        world.World.WallClock = new FixedClock(new DateTimeOffset(2025, 1, 2, 3, 4, 5, 6, TimeSpan.Zero));

        var cver = NetworkManager.ClientVersion;
        Assert.Equal($$$"""{"api":{"atime":"20250102t030405+00:00006","platform":-1,"cver":"{{{cver}}}"},"user":{"uid":"u-1","pwd":"secret"}}""", login.RequestJson);
    }

    [Fact]
    public void SettingTheRequestJsonReplacesOnlyTheMembersItHolds()
    {
        using var world = new NetworkWorld();
        var login = new UserLogin();
        var other = new UserLogin();
        login.RequestJson = """{"user":{"uid":"given","pwd":"p"}}""";
        var body = JsonNode.Parse(JsonText.ToJson(login.Request))!;
        Assert.Equal("given", (string)body["user"]!["uid"]!);
        // The second command was given no JSON, so this checks that setting one command's text
        // does not leak into another's request.
        Assert.Null(JsonNode.Parse(JsonText.ToJson(other.Request))!["api"]);
    }

    [Fact]
    public void TheTypedViewsAreNoneWithoutAResponseOfTheCommandsOwnType()
    {
        using var world = new NetworkWorld();
        var gate = new GateOpen();
        Assert.Null(gate.Response);
        Assert.Null(gate.ResponseData);

        // The data decodes to UserEntry's record, so the gate's request for its own record type
        // fails with a cast error instead of leaving a wrong view.
        var entryAnswer = DecodedData.Create(_ => JsonText.FromJson<UserEntry.ResponseBody>("""{"data":{"uid":"x"}}"""), null);
        Assert.Throws<InvalidCastException>(() => gate.SetResponseBody(entryAnswer));
        gate.SetResponseBody(DecodedData.Create(_ => JsonText.FromJson<GateOpen.ResponseBody>("""{"timestamp":5,"data":{"ep_api":"a","res_ver":"2"}}"""), null));
        // The JSON has no ep_res, and the view gives an empty string for it, not null.
        Assert.Equal(("a", "", "2", 5L), (gate.ResponseData!.EpApi, gate.ResponseData.EpRes, gate.ResponseData.ResVer, gate.Response!.Timestamp));
    }

    /// <summary>
    /// Each row pairs a JSON text with a reader bound to its record type, since the theory method
    /// itself is not generic. The gate's row has five members more than the other two.
    /// </summary>
    public static TheoryData<string, Func<string, object?>> ResponseRecords => new()
    {
        { """{"timestamp":9,"message":"m","data":{"sessionid":"s","shared_key":"k","uid":"u","pwd":"p","url_update":"up","ep_api":"a","ep_res":"r","ep_webview":"w","res_ver":"1","manifest_ver":"2"}}""", static json => JsonText.FromJson<GateOpen.ResponseBody>(json) },
        { """{"timestamp":9,"message":"m","data":{"sessionid":"s","shared_key":"k","uid":"u","pwd":"p","url_update":"up"}}""", static json => JsonText.FromJson<UserEntry.ResponseBody>(json) },
        { """{"timestamp":9,"message":"m","data":{"sessionid":"s","shared_key":"k","uid":"u","pwd":"p","url_update":"up"}}""", static json => JsonText.FromJson<UserLogin.ResponseBody>(json) },
    };

    [Theory]
    [MemberData(nameof(ResponseRecords))]
    public void AResponseRecordWritesBackEveryMemberItReadInItsOwnOrder(string json, Func<string, object?> read)
    {
        // Works only while the sample lists the members in the order the record writes them; a
        // renamed, dropped or reordered member changes the text.
        Assert.Equal(json, JsonText.ToJson(read(json)!));
    }

    [Fact]
    public void ABodyNotYetEncodedHoldsNoApiRecordAndItsEmptyUser()
    {
        // The api record is filled in by encoding, so serializing the body directly shows it as
        // null, unlike the RequestJson of the same command.
        Assert.Equal("""{"api":null,"user":{}}""", JsonText.ToJson(new GateOpen().Request));
        Assert.Equal("""{"api":null,"user":{}}""", JsonText.ToJson(new UserEntry().Request));
        Assert.Equal("""{"api":null,"user":{"uid":"","pwd":""}}""", JsonText.ToJson(new UserLogin().Request));
        var given = new UserLogin.RequestBody.UserData { uid = "a", pwd = "b" };
        Assert.Equal("""{"api":null,"user":{"uid":"a","pwd":"b"}}""", JsonText.ToJson(new UserLogin.RequestBody(given)));
        Assert.Equal("user", Assert.Throws<ArgumentNullException>(() => new UserLogin.RequestBody(null!)).ParamName);
    }
}
