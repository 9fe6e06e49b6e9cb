/*
 * Feeds damaged asset archives to the archive reader and checks how it fails. The fuzz test hands
 * Decode both whole archives and single entries wrapped by Archive, so that damage can reach the
 * picture, sound and record decoders behind the zip layer. A second test opens fixed archives with
 * false entry sizes and watches both the result and the memory spent.
 */
using System.Text.Json;
using Vessa.Platform;
using Vessa.Tests.Support.Fuzzing;
using static Vessa.Tests.Support.ArchiveFiles;

namespace Vessa.Tests.Platform.Bundles;

/// <summary>
/// Damaged archives, and archives holding damaged entries, are refused when opened or give no asset for the entry
/// that cannot be read: nothing else is thrown, within bounds.
/// </summary>
public sealed class AssetArchiveFuzzTests
{
    /// <summary>
    /// Each entry is asked for as each of these types, mismatches included, so a picture also goes
    /// through the sound, text and record paths.
    /// </summary>
    private static readonly Type[] AssetTypes = [typeof(object), typeof(byte[]), typeof(string), typeof(TextAsset), typeof(Texture), typeof(AudioClip), typeof(SceneTemplate), typeof(Leaf)];
    /// <summary>
    /// Leaf keeps its data in public fields, which the serializer ignores unless told to include
    /// them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [Fact]
    public void DamagedArchivesAndEntriesEndInTheirDocumentedErrors()
    {
        using var host = new HeadlessHost();
        var png = Texture.FromPixels(2, 2, new byte[16]).EncodePng();
        var wav = AudioClip.Create("beep", [0f, 0.5f, -0.5f, 1f], 2, 8000).ToWav();
        var json = Text("""{"kind":"oak","height":2.5}""");
        // The filter names the one exception type that counts as a proper refusal; anything else
        // thrown by Decode is a failure.
        new DecoderFuzz("archive", Decode, static exception => exception is InvalidDataException)
            .Layer("zip", [Archive(png, wav, json), Zip(("a.txt", Text("a")), ("b/c.template", Text("leaf")))])
            .Layer("picture entry", [png], entry => Archive(entry, wav, json))
            .Layer("sound entry", [wav], entry => Archive(png, entry, json))
            .Layer("record entry", [json], entry => Archive(png, wav, entry))
            .Run();
    }

    // Found by fuzzing: archives of a few hundred bytes whose directory claims a 16 MB entry made every load of it
    // reserve 16 MB; in the second the entry's compressed size is a lie as well, larger than the archive.
    [Theory]
    [InlineData(1, "compressed bytes can hold",
        "UEsDBBQAAAAIAAF4Il5DvrfoAwAAAAEAAAAFACIAYS50eHRLBABQSwMEFAAAAAgAAXgiXucAn8YGAAAABAAAAAwAAABiL2MudGVtcGxhdGXLSU1MAwBQSwECFAMUAAAACAAB" +
        "eCJeQ7636AMAAAABAAAABQAAAAAAAAAAAAAApIEAAAAAYS50eP9QSwECFAMUAAAACAABeCJe5wCfxgYAAAAEAP8ADAAAAAAAAAAAXAAApIEmAAAAYoBjLnRlbXBsYXRlUEsF" +
        "BgAAAAACAAIAbQAAAFYAAAAAAA==")]
    [InlineData(3, "more than the archive's",
        "UEsDBBQAAAAIAHJ8IgHGbsV9QwAAAEMAAAAOAAAAZmllbGQvdHJlZS5wbmfrDPBz5+WS4mJgYOD19HAJYmBgYAJhDjYGBoaibbwqDAwMXJ4ujiEVcckHGBgYhBgYW4X/L2Rh" +
        "YGDwdPVzWeeU0AQAUEsDBBQAAAAIAHB8Il6tIukkNgAAADwAAAAPAAAAc291bmRzL2JlZXAud2F2C/J0czNhYGAIdwxzTcstURBgYGBgZmBicJBnYGD4xcDAwaDAkJJYkggS" +
        "hwJ7BgaG/Qx/DfYAUEsDBBQAAAAI/nJ8Il5yUi2GHQAAABsAAAAPAAAAZmllbGQvdHJlZS5qc29uq1bKzsxLUbJSe0/MVtJRykjNTM8oUbIy0jOtBQBQSwMEFAAAAAgAcnwi" +
        "XkjufwwHAAAABQAAAA0AAABsZWFmLnRlbXBsYXRly0lNTOMCAFBLAQIUAxQAAAAIAHJ8Il7GbsV9QwAAAEMAAAAOAAAAAAAAAAAAAACkgQAAAABmaWVsZC90cmVlLnBuZ1BL" +
        "AQIUAxQAAAAIAHJ8Il6tIukkNgAAADwAAAAPAAAAAAAAAAAAAACkgW8AAABzb3VuZHMvYmVlcC53YXZQSwECFAMUAAAACAByfCJeclIthh0AAFwbAAAADwAAAAAAAAAAACIA" +
        "pIHSAAAAZmllbGQvdHJlZS5qc29uUEsBAhQDFAAAAAgAcnwiXkjufwwHAAgABQAAAQ0AAAAAAAAAAAAAAKSBHAEAAGxlYWYudGVtcGxhdGVQSwUGAAAAAAQABADxAAAATgEA" +
        "AAAA")]
    public void AnEntryClaimingMoreThanItsCompressedBytesCanHoldIsRefusedWithoutReservingIt(int index, string reason, string base64)
    {
        using var host = new HeadlessHost();
        // Opening has to succeed here: the false size is refused when the entry is loaded, not
        // when the directory is read.
        var archive = AssetArchive.Open(Convert.FromBase64String(base64), "claims");
        var claiming = archive.GetAllAssetNames()[index];
        // Read after opening, so the decoded archive itself is not counted against the limit.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var bytes = archive.LoadBytes(claiming);
        var text = archive.LoadAsset<string>(claiming);

        Assert.Null(bytes);
        Assert.Null(text);
        // Both loads together may allocate 1 MiB, well below the 16 MB claimed, so reserving the
        // claimed size even once fails the test.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        // The reason text differs per row and shows that the intended check refused the entry, not
        // some later decoding error.
        Assert.Contains(host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Packs the three given entries under fixed names beside an intact template, so one can be
    /// damaged while its neighbours stay readable.
    /// </summary>
    private static byte[] Archive(byte[] png, byte[] wav, byte[] json)
        => Zip(("field/tree.png", png), ("sounds/beep.wav", wav), ("field/tree.json", json), ("leaf.template", Text("leaf\n")));

    /// <summary>
    /// Loads everything the archive lists and ignores the results, since null is an allowed answer
    /// for a damaged entry. Only an exception leaving this method is judged.
    /// </summary>
    private static void Decode(byte[] bytes)
    {
        var archive = AssetArchive.Open(bytes, "fuzz");
        // Set before the loads so that record entries run through real JSON parsing into the
        // requested type.
        archive.JsonReader = static (text, type) => JsonSerializer.Deserialize(text, type, Json);
        foreach (var name in archive.GetAllAssetNames())
        {
            foreach (var type in AssetTypes)
            {
                archive.LoadAsset(name, type);
            }
        }

        archive.Unload(true);
    }

    /// <summary>
    /// The lower-case field names match the keys of the JSON record, because the serializer
    /// compares names by case unless configured otherwise.
    /// </summary>
    public sealed class Leaf
    {
        public string kind = "";
        public float height;
    }
}
