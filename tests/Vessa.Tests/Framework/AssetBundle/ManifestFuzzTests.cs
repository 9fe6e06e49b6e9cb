/*
 * Feeds damaged manifest files to the manifest reader and accepts only the exception types that
 * IsDocumented lists. Samples builds the valid starting files, the fuzz run damages them packed or
 * unpacked, and Decode is what each damaged input goes through.
 */
using KQ.AssetBundle;
using Vessa.Platform;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>Damaged and random manifest files end in the reader's documented errors, within bounds.</summary>
public sealed class ManifestFuzzTests
{
    [Fact]
    public void DamagedManifestsEndInTheirDocumentedErrors()
    {
        // The second layer works on the unpacked content and packs it again, so the damage reaches
        // the parser instead of stopping at the gzip checks.
        var contents = Samples().Select(ManifestBytes.Gunzip).ToArray();
        Fuzz()
            .Layer("file", Samples())
            .Layer("content", contents, ManifestBytes.Gzip)
            .Run();
    }

    private static DecoderFuzz Fuzz() => new("manifest", Decode, IsDocumented);

    private static void Decode(byte[] file)
    {
        var manifest = new CustomAssetBundleManifest(file);
        foreach (var name in manifest.GetAllAssetBundles())
        {
            // Lookups run too, so a file that decodes but breaks while dependencies are collected
            // is also noticed.
            manifest.GetAllDependencies(name);
            manifest.GetAllDependencies(name.ToUpperInvariant());
        }
    }

    // What the reader documents: not gzip, ends early, a count or index out of range, a bad hash, a name twice.
    private static bool IsDocumented(Exception exception)
        => exception is InvalidDataException or EndOfStreamException or ArgumentException or FormatException;

    private static byte[][] Samples()
    {
        var empty = new CustomAssetBundleManifest();
        var chain = new CustomAssetBundleManifest();
        chain.Add("trees", ["textures", "shared"], Hash128.Compute("a"), 1234, true);
        chain.Add("textures", ["shared"], Hash128.Compute("b"), 99, false);
        chain.Add("shared", null, Hash128.Compute("s"), 5_000_000_000, false);
        // Here p depends on itself and on q, which depends on p, and "P" differs from "p" only in
        // case.
        var cycle = new CustomAssetBundleManifest();
        cycle.Add("p", ["q", "p"], Hash128.Compute("p"), 1, false);
        cycle.Add("q", ["p"], Hash128.Compute("q"), 2, true);
        cycle.Add("P", ["p"], Hash128.Compute("P"), 3, false);
        return [empty.ToBytes(), chain.ToBytes(), cycle.ToBytes()];
    }
}
