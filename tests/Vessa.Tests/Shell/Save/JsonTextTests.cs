/*
 * Pins the JSON format that JsonText writes and reads: which members are stored, in what order,
 * and how damaged or partial text is treated. Small private records supply the cases, mixing
 * public fields, marked private members and unmarked properties across inheritance levels.
 * Expected texts are compared whole, so a change in order, spacing or escaping fails a test.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using KQ;

namespace Vessa.Tests.Shell.Save;

public sealed class JsonTextTests
{
    private class BaseRecord
    {
        public string atime = "t";
        /// <summary>
        /// A private member is stored only because of JsonInclude; the property Platform lets the
        /// tests read it back and is not stored itself.
        /// </summary>
        [JsonInclude] private int platform = 2;
        public string cver = "1.0";

        public int Platform => platform;
    }

    private sealed class DerivedRecord : BaseRecord
    {
        public string uuid = "u";
        [JsonInclude] public int Count { get; private set; } = 4;
        public string last = "z";

        /// <summary>
        /// Carries no JsonInclude, so it is neither written nor read; its default of true shows
        /// whether reading touched it.
        /// </summary>
        public bool NotStored { get; set; } = true;

        public void SetCount(int count) => Count = count;
    }

    [Fact]
    public void BaseClassMembersComeFirstInDeclarationOrderAndPlainPropertiesAreNotStored()
    {
        Assert.Equal(
            "{\"atime\":\"t\",\"platform\":2,\"cver\":\"1.0\",\"uuid\":\"u\",\"Count\":4,\"last\":\"z\"}",
            JsonText.ToJson(new DerivedRecord()));
    }

    // Declared before their bases on purpose: the order in the file must not decide the order of the members.
    private sealed class Grandchild : ChildDeclaredBeforeItsBase
    {
        public string third = "3";
    }

    private class ChildDeclaredBeforeItsBase : BaseDeclaredLast
    {
        public string second = "2";
        [JsonInclude] public int Between { get; private set; } = 5;
    }

    private class BaseDeclaredLast
    {
        public string first = "1";
        public string alsoFirst = "1b";
    }

    [Fact]
    public void BaseClassMembersComeFirstEvenWhenTheDerivedClassIsDeclaredBeforeIt()
    {
        Assert.Equal(
            "{\"first\":\"1\",\"alsoFirst\":\"1b\",\"second\":\"2\",\"Between\":5,\"third\":\"3\"}",
            JsonText.ToJson(new Grandchild()));
    }

    [Fact]
    public void ARecordIsWrittenAsItsRunTimeType()
    {
        // The static type is the base class, so finding uuid proves that the object's own type
        // decides what is written.
        BaseRecord record = new DerivedRecord();

        Assert.Contains("\"uuid\":\"u\"", JsonText.ToJson(record));
    }

    [Fact]
    public void ReadingMatchesNamesIgnoresUnknownMembersAndTheNulTailOfZeroPadding()
    {
        // The NULs stand at the end as they do after zero-padded decryption. NotStored is given as
        // false but must stay true, and the absent atime and cver keep their initial values.
        var read = JsonText.FromJson<DerivedRecord>("{\"platform\":7,\"extra\":{\"a\":1},\"Count\":9,\"NotStored\":false}\0\0\0\0");

        Assert.NotNull(read);
        Assert.Equal((7, 9, "t", "1.0", true), (read.Platform, read.Count, read.atime, read.cver, read.NotStored));
        // Only a run of NULs at the very end is dropped; one followed by more text is an error.
        Assert.Throws<JsonException>(() => JsonText.FromJson<DerivedRecord>("{\"Count\":1}\0x"));
    }

    [Fact]
    public void TextsAreNotEscapedBeyondWhatJsonNeeds()
    {
        // The plus sign, the umlaut and the angle brackets must stay as they are; only the quotes
        // need a backslash.
        var record = new DerivedRecord { uuid = "20240302t090507+09:00 ü <b> \"q\"" };

        Assert.Contains("\"uuid\":\"20240302t090507+09:00 ü <b> \\\"q\\\"\"", JsonText.ToJson(record));
    }

    [Fact]
    public void OverwriteReplacesOnlyTheMembersTheTextHolds()
    {
        var record = new DerivedRecord { uuid = "kept" };
        record.SetCount(1);

        JsonText.Overwrite("{\"Count\":5,\"last\":\"new\"}\0", record);

        Assert.Equal((5, "new", "kept"), (record.Count, record.last, record.uuid));
        // Count is valid and comes before the wrongly typed last, yet it must not be applied: a
        // failed overwrite leaves the record as it was.
        Assert.Throws<JsonException>(() => JsonText.Overwrite("{\"Count\":6,\"last\":7}", record));
        Assert.Equal((5, "new"), (record.Count, record.last));
    }
}
