/*
 * Compares the network client's encoder and decoder chains with direct calls to the same
 * primitives, for encoding, decoding and both together. Setup prepares one request and one signed,
 * encrypted response, which all runs reuse, so building them is not timed. The grouping by
 * category gives each of the three comparisons its own baseline. The primitive methods must keep
 * the same steps and order as the chains, or the ratios stop meaning anything.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KQ;
using KQ.Network;
using Vessa.Platform;

namespace Vessa.Benchmarks;

/// <summary>
/// Encoding one request and decoding one response through the network client's chains, against a baseline that calls
/// the bare primitives directly in the same order: JSON, AES-256-CBC, Base64, gzip and HMAC-SHA256 out; HMAC-SHA256,
/// gunzip, Base64, AES and JSON back.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetworkChainBenchmarks
{
    /// <summary>
    /// The whole text keys the HMAC and its first 32 characters key AES, so it must have at least
    /// 32 characters, and those must be ASCII to give exactly 32 bytes.
    /// </summary>
    private const string SharedKey = "Benchmark-SharedKey-0123456789abcdef-XYZ";

    private static readonly string ResponseJson = JsonSerializer.Serialize(new
    {
        timestamp = 1_735_000_000L,
        message = "",
        data = new
        {
            sessionid = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
            shared_key = "NextSharedKey-abcdefghijklmnopqrstuvwxyz01",
            uid = "u0123456789abcdef",
            pwd = "PasswordPasswordPassword",
            url_update = "",
            ep_api = "http://127.0.0.1:5080/",
            ep_res = "http://127.0.0.1:5080/res/",
            ep_webview = "http://127.0.0.1:5080/web/",
            res_ver = "12",
            manifest_ver = "7",
        },
    });

    private HeadlessHost? host;
    private CommandBase.RequestBodyBase request = null!;
    private IRequestEncoder<CommandBase.RequestBodyBase> encoder = null!;
    private IResponseDecoder decoder = null!;
    private byte[] responseBody = [];
    private OrderedDictionary<string, string> responseHeaders = new();
    private byte[] keyBytes = [];
    private byte[] cipherKey = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        request = new GateOpen().Request;
        request.SetRequired();
        encoder = NetworkManager.BuildEncoder(SharedKey);
        decoder = NetworkManager.BuildDecoder(new NetworkActivity(SharedKey));
        keyBytes = Encoding.UTF8.GetBytes(SharedKey);
        cipherKey = Encoding.UTF8.GetBytes(SharedKey[..32]);

        // Builds the response in the reverse of the decoding order: encrypt, put the 16-byte
        // vector in front, Base64, then gzip.
        using var aes = Aes.Create();
        aes.Key = cipherKey;
        var vector = RandomNumberGenerator.GetBytes(16);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(ResponseJson), vector, PaddingMode.PKCS7);
        responseBody = Gzip(Encoding.ASCII.GetBytes(Convert.ToBase64String([.. vector, .. cipher])));
        responseHeaders = new OrderedDictionary<string, string>
        {
            ["KQF_RESULT"] = "0",
            ["KQFHASH"] = Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, responseBody)),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// Both sides of the comparison return a tuple boxed as an object, so that allocation counts
    /// equally for each.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Round trip")]
    public object Primitives() => (EncodeWithPrimitives(), DecodeWithPrimitives());

    [Benchmark, BenchmarkCategory("Round trip")]
    public object Chains() => (EncodeWithChain(), DecodeWithChain());

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public object EncodeWithPrimitives()
    {
        // JSON, AES-256-CBC under a fresh vector, Base64, gzip, HMAC-SHA256.
        var json = Encoding.UTF8.GetBytes(JsonText.ToJson(request));
        byte[] cipher;
        // A new vector is drawn on each call, so its cost is part of the measurement and the body
        // differs from run to run.
        var vector = RandomNumberGenerator.GetBytes(16);
        using (var aes = Aes.Create())
        {
            aes.Key = cipherKey;
            cipher = aes.EncryptCbc(json, vector, PaddingMode.PKCS7);
        }

        var body = Gzip(Encoding.ASCII.GetBytes(Convert.ToBase64String([.. vector, .. cipher])));
        var hash = Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, body));
        return (body, hash);
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public object EncodeWithChain()
    {
        var data = encoder.Encode(request);
        // Body and headers are both fetched inside the timed method, to match the body and hash
        // that the primitive version produces.
        return (data.GetBody(), data.GetHeaders());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public object DecodeWithPrimitives()
    {
        // HMAC-SHA256 check, gunzip, Base64, AES-256-CBC, JSON.
        if (Convert.ToHexStringLower(HMACSHA256.HashData(keyBytes, responseBody)) != responseHeaders["KQFHASH"])
        {
            // Reached before any unpacking, since the hash is taken over the bytes as received.
            throw new InvalidDataException("hash");
        }

        // Yields the vector followed by the cipher text. A JSON text of 100 bytes is padded to
        // 112, becomes 128 with the vector, and takes 172 Base64 characters.
        var joined = Convert.FromBase64String(Encoding.ASCII.GetString(Gunzip(responseBody)));
        byte[] plain;
        using (var aes = Aes.Create())
        {
            aes.Key = cipherKey;
            // The first 16 bytes are the vector and the rest is cipher text, mirroring how the two
            // were joined.
            plain = aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7);
        }

        return JsonSerializer.Deserialize<GateOpen.ResponseBody>(Encoding.UTF8.GetString(plain), JsonText.Options)!;
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public object DecodeWithChain()
        => decoder.Decode(HttpData.Share(new SimpleHttpData(responseBody, responseHeaders))).Get<GateOpen.ResponseBody>()!;

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before ToArray, because closing writes the last block and
        // the trailer; without that the result would be cut short.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    private static byte[] Gunzip(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
