/*
 * Opens requests from the client's encoder chain with WireBytes, and feeds answers sealed with
 * WireBytes to the client's decoder chain, so a mistake shows unless both sides share it. Response
 * adds the result code and hash to a body, and Decode runs it through a decoder built for the
 * given key. A bad answer is damaged at one layer and otherwise built correctly, so that it
 * reaches the step under test. The remaining tests call single steps, such as Decrypt or the
 * header combinators.
 */
using System.Text;
using KQ.Network;

namespace Vessa.Tests.Framework.Network;

/// <summary>The request encoder and response decoder chains, checked against the layering done by hand.</summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// Longer than 32 characters, so the AES key (the first 32) and the HMAC key (the whole text)
    /// differ and mixing them up would show.
    /// </summary>
    private const string Key40 = "0123456789abcdef0123456789ABCDEF+tail40";

    [Fact]
    public void AnEncodedRequestOpensByHandToItsJsonAndIsHashedWithTheWholeKey()
    {
        using var world = new NetworkWorld();
        var encoder = NetworkManager.BuildEncoder(Key40);
        var body = new GateOpen().Request;
        body.SetRequired();

        var first = encoder.Encode(body);
        var second = encoder.Encode(body);

        var json = first.ToString()!;
        // Compared as a literal, time included, so the clock behind it has to give the same moment
        // on every run.
        Assert.StartsWith("{\"api\":{\"atime\":\"20240302t090507+09:00004\",\"platform\":-1,", json);
        Assert.Equal(json, WireBytes.Open(first.GetBody(), Key40));
        Assert.Equal(json, WireBytes.Open(second.GetBody(), Key40));
        Assert.Equal(["Content-Type", "Accept-Encoding", "hash"], first.GetHeaders().Keys);
        Assert.Equal("application/json", first.GetHeaders()["Content-Type"]);
        Assert.Equal("gzip", first.GetHeaders()["Accept-Encoding"]);
        // The hash covers the finished wire body, after encryption and gzip, and uses the whole
        // key.
        Assert.Equal(WireBytes.Hash(first.GetBody(), Key40), first.GetHeaders()["hash"]);
        // A fresh vector every time: other bytes, another hash; and the shared chain hands out the same bytes again.
        Assert.NotEqual(first.GetBody(), second.GetBody());
        Assert.NotEqual(first.GetHeaders()["hash"], second.GetHeaders()["hash"]);
        // GetBody must hand back the same array when called again. Encrypting anew would draw
        // another vector, and the body sent would no longer match the hash in the headers.
        Assert.Same(first.GetBody(), first.GetBody());
    }

    [Fact]
    public void TheActivityEncoderAddsTheSessionLastAndDropsItWhenTheActivityIsReset()
    {
        using var world = new NetworkWorld();
        var activity = new NetworkActivity(NetworkWorld.InitialKey);
        // The encoder gets the activity and the BuildEncoder method, not a finished chain, so it
        // can follow the activity when the key changes, which happens twice below.
        var encoder = new RequestEncoderWithNetworkActivity<CommandBase.RequestBodyBase>(activity, NetworkManager.BuildEncoder);
        var body = new UserEntry().Request;
        body.SetRequired();
        Assert.Equal(3, encoder.Encode(body).GetHeaders().Count);

        activity.Update(Key40, "session-1", 5);
        var withSession = encoder.Encode(body);
        // sid comes after hash, and the check below shows that the hash still covers the body
        // alone, now under the new key.
        Assert.Equal(["Content-Type", "Accept-Encoding", "hash", "sid"], withSession.GetHeaders().Keys);
        Assert.Equal("session-1", withSession.GetHeaders()["sid"]);
        Assert.Equal(WireBytes.Hash(withSession.GetBody(), Key40), withSession.GetHeaders()["hash"]);
        Assert.Equal(withSession.ToString(), WireBytes.Open(withSession.GetBody(), Key40));

        activity.Initialize(NetworkWorld.InitialKey);
        var reset = encoder.Encode(body);
        // Initialize has to drop the session and bring back the first key together: three headers
        // again, and a body that opens with InitialKey.
        Assert.Equal(3, reset.GetHeaders().Count);
        Assert.Equal(reset.ToString(), WireBytes.Open(reset.GetBody(), NetworkWorld.InitialKey));
    }

    [Fact]
    public void EncodingFailuresAreNetworkExceptionsOfTheirType()
    {
        using var world = new NetworkWorld();
        var body = new GateOpen().Request;
        // 31 characters are one byte short of an AES-256 key. The lambda spans building, encoding
        // and GetBody, so the test does not fix which of them throws.
        var failure = Assert.Throws<NetworkException>(() => NetworkManager.BuildEncoder(new string('k', 31)).Encode(body).GetBody());
        Assert.Equal(ClientErrorType.FailedEncrypt, failure.ClientErrorType);
        Assert.Equal(ErrorLevel.Critical, failure.ErrorLevel);
        // Non-ASCII key: 32 characters that are not 32 bytes cannot key AES-256.
        Assert.Equal(ClientErrorType.FailedEncrypt, Assert.Throws<NetworkException>(() => RequestEncoder.CreateEncryptor(new string('é', 32))([1])).ClientErrorType);
    }

    [Fact]
    public void AContentLengthStepReportsTheLengthOfTheBodyInsideIt()
    {
        var source = new SimpleHttpData(new byte[1234], new OrderedDictionary<string, string> { ["a"] = "1" });
        // The length step wraps the Select step, so it sees the 1000 bytes left after the cut and
        // not the 1234 of the source.
        var data = HttpData.AddContentLength(HttpData.Select(source, static b => b[..1000]));
        Assert.Equal("1000", data.GetHeaders()["Content-Length"]);
        Assert.Equal(["a", "Content-Length"], data.GetHeaders().Keys);
        Assert.Equal("[SimpleRequestData]", data.ToString());
    }

    [Fact]
    public void CombinatorsNameTheirMissingArgument()
    {
        var encoder = new JsonEncoder<object>();
        Assert.Equal("encoder", Assert.Throws<ArgumentNullException>(() => RequestEncoder.AddHeader<object>(null!, "k", "v")).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => RequestEncoder.AddHeader(encoder, "k", null!)).ParamName);
        Assert.Equal("converter", Assert.Throws<ArgumentNullException>(() => RequestEncoder.Select(encoder, (Func<byte[], byte[]>)null!)).ParamName);
        // Both arguments are null, so the name reported shows that body is checked first; the next
        // line does the same for getBody.
        Assert.Equal("body", Assert.Throws<ArgumentNullException>(() => new SimpleHttpData(null!, null!)).ParamName);
        Assert.Equal("getBody", Assert.Throws<ArgumentNullException>(() => new AnonymousHttpData(null!, null!)).ParamName);
    }

    [Fact]
    public void AResponseSealedByHandDecodesIntoTheRecordIgnoringThePaddingZeros()
    {
        using var world = new NetworkWorld();
        // The JSON has a property the record lacks (unknown) and leaves out ep_res: the first is
        // ignored, the second reads as an empty string.
        var json = """{"timestamp":1700000000,"message":"ok","data":{"sessionid":"s","shared_key":"k","uid":"u","pwd":"p","ep_api":"a","ep_webview":"w","res_ver":"3","unknown":1}}""";
        var data = Decode(Response(WireBytes.Seal(json, Key40), Key40), Key40);

        var body = data.Get<GateOpen.ResponseBody>()!;
        Assert.Equal(1700000000, body.Timestamp);
        Assert.Equal("ok", body.Message);
        var basic = Assert.IsType<GateOpen.ResponseBody.BasicData>(body.Data);
        Assert.Equal(("s", "k", "u", "p", "a", "w", "3"), (basic.Sessionid, basic.SharedKey, basic.Uid, basic.Pwd, basic.EpApi, basic.EpWebview, basic.ResVer));
        Assert.Equal("", basic.EpRes);
        Assert.StartsWith(json, data.ToString());
        Assert.EndsWith("\0", data.ToString());
    }

    [Fact]
    public void Base64TextWithAFinalLineBreakStillDecrypts()
    {
        using var world = new NetworkWorld();
        var sealedText = Encoding.ASCII.GetString(ResponseDecorder.DecompressedByGZip(WireBytes.Seal("""{"timestamp":7}""", Key40)));
        var plain = ResponseDecorder.Decrypt(Encoding.ASCII.GetBytes(sealedText + "\r\n"), Key40);
        Assert.StartsWith("""{"timestamp":7}""", Encoding.UTF8.GetString(plain));
        // The 32 bytes of vector and cipher make 44 Base64 characters. Dropping three and adding a
        // star leaves 42, which is no multiple of four and holds a character outside the alphabet,
        // so this is a parse failure and not a decryption failure.
        Assert.Equal(ClientErrorType.FailedParse, Assert.Throws<NetworkException>(() => ResponseDecorder.Decrypt(Encoding.ASCII.GetBytes(sealedText[..^3] + "*"), Key40)).ClientErrorType);
    }

    [Fact]
    public void TheReaderIgnoresWhateverFollowsTheObject()
    {
        using var world = new NetworkWorld();
        var data = Decode(Response(WireBytes.Seal("""{"timestamp":3,"message":"m"} trailing text {""", Key40), Key40), Key40);
        Assert.Equal((3L, "m"), (data.Get<GateOpen.ResponseBody>()!.Timestamp, data.Get<GateOpen.ResponseBody>()!.Message));
    }

    [Fact]
    public void ADecompressedBodyLongerThanOneReadChunkComesBackWhole()
    {
        // 900 different numbers of four digits give 3600 bytes, so a lost, doubled or swapped
        // piece would change the result.
        var text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 900).Select(i => i.ToString("D4"))));
        Assert.Equal(text, ResponseDecorder.DecompressedByGZip(WireBytes.Gzip(text)));
    }

    /// <summary>
    /// Each name selects an arm of the switch in ABadResponseFailsWithItsClientErrorType. The last
    /// name is handled by the default arm, so a new name needs an arm of its own or it would
    /// silently repeat that case.
    /// </summary>
    public static TheoryData<string, ClientErrorType> BadResponses => new()
    {
        { "upper-case hash", ClientErrorType.InvalidResponseHash },
        { "no hash", ClientErrorType.InvalidResponseHash },
        { "hash under another key", ClientErrorType.InvalidResponseHash },
        { "not gzip", ClientErrorType.FailedDecompress },
        { "not Base64", ClientErrorType.FailedParse },
        { "fewer than 16 bytes", ClientErrorType.FailedParse },
        // A vector and nothing to decrypt: the cipher refuses it, the text around it was fine.
        { "exactly 16 bytes", ClientErrorType.FailedDecrypt },
        { "encrypted under another key", ClientErrorType.FailedDecrypt },
        { "cipher not whole blocks", ClientErrorType.FailedDecrypt },
        { "not JSON", ClientErrorType.FailedParse },
        { "JSON null", ClientErrorType.FailedParse },
        { "JSON array", ClientErrorType.FailedParse },
        { "empty JSON text", ClientErrorType.FailedParse },
        { "JSON of another shape", ClientErrorType.FailedParse },
    };

    [Theory]
    [MemberData(nameof(BadResponses))]
    public void ABadResponseFailsWithItsClientErrorType(string fault, ClientErrorType expected)
    {
        using var world = new NetworkWorld();
        const string other = "another-key-0123456789abcdef-----other";
        var good = WireBytes.Seal("""{"timestamp":1}""", Key40);
        byte[] Raw(string text) => WireBytes.Gzip(Encoding.ASCII.GetBytes(text));
        // Apart from the hash cases, the damaged body is hashed under Key40 so that it gets past
        // the hash check. The lengths sit at the edges: 15 bytes cannot hold the 16-byte vector,
        // 16 leave no cipher, and 23 leave 7 bytes, less than one AES block.
        var response = fault switch
        {
            "upper-case hash" => Response(good, Key40, upper: true),
            "no hash" => new SimpleHttpData(good, new OrderedDictionary<string, string> { ["KQF_RESULT"] = "0" }),
            "hash under another key" => Response(good, other),
            "not gzip" => Response(Encoding.ASCII.GetBytes("plain text"), Key40),
            "not Base64" => Response(Raw("%%% not base64 %%%"), Key40),
            "fewer than 16 bytes" => Response(Raw(Convert.ToBase64String(new byte[15])), Key40),
            "exactly 16 bytes" => Response(Raw(Convert.ToBase64String(new byte[16])), Key40),
            // A fixed vector: with a fresh one, one try in about 256 decrypts under the wrong key to valid padding.
            "encrypted under another key" => Response(WireBytes.Seal("""{"timestamp":1}""", other, new byte[16]), Key40),
            "cipher not whole blocks" => Response(Raw(Convert.ToBase64String(new byte[16 + 7])), Key40),
            "not JSON" => Response(WireBytes.Seal("<html>oops</html>", Key40), Key40),
            "JSON null" => Response(WireBytes.Seal("null", Key40), Key40),
            "JSON array" => Response(WireBytes.Seal("[1,2]", Key40), Key40),
            "empty JSON text" => Response(WireBytes.Seal("  ", Key40), Key40),
            _ => Response(WireBytes.Seal("""{"timestamp":"not a number"}""", Key40), Key40),
        };

        var failure = Assert.Throws<NetworkException>(() => Decode(response, Key40).Get<GateOpen.ResponseBody>());
        Assert.Equal(expected, failure.ClientErrorType);
        Assert.Equal(ErrorLevel.Critical, failure.ErrorLevel);
    }

    [DebugBuildFact]
    public void AHashConflictLogsBothHashesAndNeverTheKey()
    {
        using var world = new NetworkWorld();
        var good = WireBytes.Seal("""{"timestamp":1}""", Key40);
        Assert.Throws<NetworkException>(() => Decode(Response(good, Key40, upper: true), Key40));
        var line = Assert.Single(KQ.KQDebug.BasicLogObject.Logs, l => l.Contains("Conflicted Hash"));
        // The received hash comes first, then the computed one; they differ only in letter case,
        // which is enough for a conflict.
        Assert.Contains(WireBytes.Hash(good, Key40).ToUpperInvariant() + "!=" + WireBytes.Hash(good, Key40), line);
        Assert.DoesNotContain(Key40, line);
    }

    private static IHttpData Response(byte[] body, string hashKey, bool upper = false)
    {
        var hash = WireBytes.Hash(body, hashKey);
        return new SimpleHttpData(body, new OrderedDictionary<string, string> { ["KQF_RESULT"] = "0", ["KQFHASH"] = upper ? hash.ToUpperInvariant() : hash });
    }

    /// <summary>
    /// One key serves both the hash check and the decryption, and the activity is new on each call,
    /// so no session or key carries over between answers.
    /// </summary>
    private static IDecodedData Decode(IHttpData response, string key) => NetworkManager.BuildDecoder(new NetworkActivity(key)).Decode(response);
}
