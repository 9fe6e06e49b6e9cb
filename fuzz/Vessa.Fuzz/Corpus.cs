/*
 * Builds the valid samples from which fuzzing of the decoders in Harnesses starts. All pairs a
 * harness name with its inputs; the helpers make most of the bytes with the project's own
 * encoders, and archives with a zip writer. Where a harness reads a leading selector byte, it is
 * put in front here. All is an iterator, so a group is built only when the caller reaches it.
 */
using System.IO.Compression;
using System.Text;
using KQ.AssetBundle;
using KQ.Network;
using Vessa.Platform;

namespace Vessa.Fuzz;

/// <summary>The starting inputs of each harness: small valid samples of its format (fuzz/corpus holds them).</summary>
public static class Corpus
{
    /// <summary>
    /// A name must equal a key of Harnesses.All, which is compared ordinally.
    /// </summary>
    public static IEnumerable<(string Harness, IReadOnlyList<byte[]> Inputs)> All()
    {
        yield return ("manifest", Manifests());
        yield return ("archive", Archives());
        yield return ("response", Wire(
            """{"timestamp":1709337907,"message":"","data":{"sessionid":"5f2c","shared_key":"0123456789abcdef0123456789abcdefXYZ","uid":"u1","pwd":"p1"}}""",
            """{"timestamp":1,"message":"","data":{"ep_api":"http://127.0.0.1:1/","res_ver":"1","manifest_ver":"1"}}"""));
        yield return ("server", Wire(
            """{"api":{"atime":"20240302t090507+09:00004","platform":-1,"uuid":"6a0f"},"user":{}}""",
            """{"api":{"uuid":"x"},"user":{"uid":"u1","pwd":"p1"}}"""));
        // Selector 0 carries the entry as stored; selector 1 carries bare JSON that the harness
        // seals itself, so damaged JSON still gets past the cipher.
        yield return ("save", [[0, .. Encoding.UTF8.GetBytes(Layers.SaveEntry(Text("""{"ClearCount":12}""")))], [1, .. Text("""{"ClearCount":3}""")], [1, .. Text("{}")]]);
        yield return ("preferences", [Text("{\n  \"coins\": \"-42\",\n  \"name\": \"\\u00dcn\\u00efcode \\\"quoted\\\"\\n line\",\n  \"volume\": \"0.35\"\n}"), Text("{}")]);
        yield return ("picture", Pictures());
        yield return ("settings", Settings());
        yield return ("script", [Text("# a round\nat 1 move 10 20\nat 5 press 270.5 725\nat 5 key space down\nat 9 screenshot shot.png\nat 9 release\nat 12 key Space up\nat 30 quit\n")]);
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[][] Manifests()
    {
        var chain = new CustomAssetBundleManifest();
        chain.Add("trees", ["textures", "shared"], Hash128.Compute("a"), 1234, true);
        chain.Add("textures", ["shared"], Hash128.Compute("b"), 99, false);
        // A walk from trees meets this one twice, directly and through textures; its size exceeds
        // the 32-bit range.
        chain.Add("shared", null, Hash128.Compute("s"), 5_000_000_000, false);
        var cycle = new CustomAssetBundleManifest();
        // p leads to itself and to q, which leads back, so a walk that kept no marks would not
        // end.
        cycle.Add("p", ["q", "p"], Hash128.Compute("p"), 1, false);
        cycle.Add("q", ["p"], Hash128.Compute("q"), 2, true);
        return [new CustomAssetBundleManifest().ToBytes(), chain.ToBytes(), cycle.ToBytes()];
    }

    private static byte[][] Archives()
    {
        var png = Texture.FromPixels(2, 2, new byte[16]).EncodePng();
        var wav = AudioClip.Create("beep", [0f, 0.5f, -0.5f, 1f], 2, 8000).ToWav(WavSampleFormat.Pcm16);
        return
        [
            Zip(("field/tree.png", png), ("sounds/beep.wav", wav), ("field/tree.json", Text("""{"kind":"oak","height":2.5}""")), ("leaf.template", Text("leaf\n"))),
            Zip(("a.txt", Text("a")), ("b/c.template", Text("leaf"))),
        ];
    }

    private static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                // Create mode allows one open entry at a time, so the stream must close on each
                // pass.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }

        // Disposing the archive writes the zip's directory, so the bytes are taken only after that
        // block.
        return output.ToArray();
    }

    /// <summary>
    /// Gives three inputs per text: 0 with the compressed cipher text, 1 with the cipher text, 2
    /// with the plain JSON. Two texts thus make six inputs.
    /// </summary>
    private static byte[][] Wire(params string[] json)
    {
        var inputs = new List<byte[]>();
        foreach (var text in json)
        {
            var plain = Text(text);
            var cipherText = Layers.WireCipherText(plain);
            inputs.Add([0, .. Layers.Gzip(cipherText)]);
            inputs.Add([1, .. cipherText]);
            inputs.Add([2, .. plain]);
        }

        return inputs.ToArray();
    }

    private static byte[][] Pictures()
    {
        var pixels = new byte[5 * 4 * 4];
        new Random(5).NextBytes(pixels);
        return [PngFile.Encode(5, 4, pixels), PngFile.Encode(1, 1, [255, 0, 0, 128])];
    }

    private static byte[][] Settings()
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "resources");
        // The order must match SettingsFolder.Assets, because the position becomes the selector: 3
        // % 5 = 3 picks the NetworkConfig asset there.
        string[] assets = ["GameConfig", "KQ.Basic.Config", "AdNetwork.Config", NetworkConfig.ConfigName, AssetBundleConfig.ConfigName];
        return assets.Select((name, index) => (byte[])[(byte)index, .. File.ReadAllBytes(Path.Combine(resources, name + ".json"))]).ToArray();
    }
}
