/*
 * Feeds the preferences parser damaged variants of valid files and accepts InvalidDataException as
 * its only refusal.
 */
using System.Text;
using Vessa.Platform;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Platform.Storage;

/// <summary>Damaged and random preferences files are refused with the reader's one documented error.</summary>
public sealed class PreferencesFileFuzzTests
{
    [Fact]
    public void DamagedPreferencesFilesEndInTheirDocumentedError()
    {
        // Quotes, a line break, non-ASCII letters and an empty value make the serialized sample
        // exercise escaping.
        var saved = PreferencesFileFormat.Serialize(new Dictionary<string, string>
        {
            ["name"] = "Ünïcode \"quoted\"\n line",
            ["coins"] = "-42",
            ["volume"] = "0.35",
            ["empty"] = "",
        });
        new DecoderFuzz("preferences", static file => PreferencesFileFormat.Parse(file), static exception => exception is InvalidDataException)
            .Layer("file", [saved, [.. "\uFEFF"u8, .. saved], Encoding.UTF8.GetBytes("{}"), Encoding.UTF8.GetBytes("""{"a":"\u0041\ud83d\ude00"}""")])
            .Run();
    }
}
