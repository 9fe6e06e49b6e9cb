using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KQ.Network;
using Vessa.ReferenceServer;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Framework.Network;

/// <summary>
/// Damaged bodies at every layer (gzip, the Base64 cipher text, the JSON inside), sealed as a real peer would so the
/// damage reaches past the hash: the client's response chain ends in a <see cref="NetworkException"/>, the reference
/// server's request decoder in its documented errors.
/// </summary>
public sealed class WireFuzzTests
{
    private const string Key = "0123456789abcdef0123456789ABCDEF+tail40";
    private static readonly byte[] Vector = Enumerable.Range(7, 16).Select(static i => (byte)i).ToArray();

    [Fact]
    public void DamagedResponsesEndInANetworkError()
    {
        var decoder = NetworkManager.BuildDecoder(new NetworkActivity(Key));
        string[] answers =
        [
            """{"timestamp":1709337907,"message":"","data":{"sessionid":"5f2c","shared_key":"0123456789abcdef0123456789abcdefXYZ","uid":"u1","pwd":"p1"}}""",
            """{"timestamp":0,"message":"injected result","data":{}}""",
            """{"timestamp":1,"message":"","data":{"ep_api":"http://127.0.0.1:1/","res_ver":"1","manifest_ver":"1"}}""",
        ];
        void Decode(byte[] body)
        {
            var headers = new OrderedDictionary<string, string> { [ResponseDecorder.HashKey] = HttpData.HashOf(body, Key) };
            var decoded = decoder.Decode(new SimpleHttpData(body, headers));
            decoded.Get<GateOpen.ResponseBody>();
            decoded.Get<UserEntry.ResponseBody>();
        }

        Layered(new DecoderFuzz("response chain", Decode, static exception => exception is NetworkException), answers).Run();
    }

    [Fact]
    public void DamagedRequestsEndInTheServersDocumentedErrors()
    {
        string[] requests =
        [
            """{"api":{"atime":"20240302t090507+09:00004","platform":-1,"uuid":"6a0f"},"user":{}}""",
            """{"api":{"uuid":"x"},"user":{"uid":"u1","pwd":"p1"}}""",
        ];
        static void Decode(byte[] body) => JsonNode.Parse(WireCodec.Open(body, Key));

        Layered(new DecoderFuzz("server request", Decode, static exception => exception is InvalidDataException or JsonException), requests).Run();
    }

    private static DecoderFuzz Layered(DecoderFuzz fuzz, string[] jsonTexts)
    {
        var json = jsonTexts.Select(Encoding.UTF8.GetBytes).ToArray();
        var cipherText = json.Select(Encrypt).ToArray();
        return fuzz
            .Layer("gzip body", cipherText.Select(WireBytes.Gzip).ToArray())
            .Layer("cipher text", cipherText, WireBytes.Gzip)
            .Layer("json", json, static plain => WireBytes.Gzip(Encrypt(plain)));
    }

    // The Base64 text of the vector and the AES-256-CBC cipher; a fixed vector keeps a seed's inputs the same.
    private static byte[] Encrypt(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key[..32]);
        var cipher = aes.EncryptCbc(plain, Vector, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String([.. Vector, .. cipher]));
    }
}
