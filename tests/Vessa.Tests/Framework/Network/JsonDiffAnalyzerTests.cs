/*
 * Checks the JSON comparison helpers against exact output: the difference by keys, the coloured
 * line diff, the normalizing and the removal of account members. Normalized text feeds the line
 * diff, so that two objects differing only in member order compare as equal.
 */
using System.Text.Json.Nodes;
using KQ.Network;

namespace Vessa.Tests.Framework.Network;

public sealed class JsonDiffAnalyzerTests
{
    [Fact]
    public void DiffKeyReportsMissingAndAddedMembersDownTheObjectsButNotChangedValues()
    {
        // "-" marks a member found only in the first text, "+" one found only in the second. Since
        // b is an object in both, it is compared inside: c is gone, d is new.
        var difference = JsonDiffAnalyzer.DiffKey("""{"a":1,"b":{"c":2}}""", """{"b":{"d":3},"e":4}""");
        Assert.Equal("""{"a":"-","b":{"c":"-","d":"+"},"e":"+"}""", difference.ToJsonString(KQ.JsonText.Options));
        Assert.Empty(JsonDiffAnalyzer.DiffKey("""{"a":1,"b":{"c":2},"l":[{"x":1}]}""", """{"a":9,"b":{"c":8},"l":[{"x":2}]}"""));
        // Arrays are compared through their first elements here: y is reported directly under l
        // with no index, and the extra element holding z is not.
        Assert.Equal("""{"l":{"y":"+"}}""", JsonDiffAnalyzer.DiffKey("""{"l":[{"x":1}]}""", """{"l":[{"x":1,"y":2},{"z":3}]}""").ToJsonString(KQ.JsonText.Options));
    }

    [Fact]
    public void TheColouredKeyDifferenceMarksAddedAndRemovedLines()
    {
        var text = JsonDiffAnalyzer.ToColoredString(JsonDiffAnalyzer.DiffKey("""{"a":1,"b":2}""", """{"b":2,"c":3}"""));
        Assert.Equal("<color=white>{</color>\n<color=cyan>  \"a\": \"-\",</color>\n<color=magenta>  \"c\": \"+\"</color>\n<color=white>}</color>\n", text);
    }

    [Fact]
    public void NormalizeSortsMembersAtEveryLevelAndKeepsArrayOrder()
    {
        // Array items stay in place, the object before the 3, while the members inside that object
        // are sorted. "+" and "é" are written as themselves, not as escapes.
        Assert.Equal("{\n  \"a\": [\n    {\n      \"x\": 1,\n      \"y\": 2\n    },\n    3\n  ],\n  \"b\": \"+é\"\n}",
            JsonDiffAnalyzer.Normalize("""{"b":"+é","a":[{"y":2,"x":1},3]}"""));
    }

    [Fact]
    public void DiffOfTextsThatDifferOnlyInMemberOrderIsOneEqualRun()
    {
        var entries = JsonDiffAnalyzer.DiffLineMode(JsonDiffAnalyzer.Normalize("""{"a":1,"b":2}"""), JsonDiffAnalyzer.Normalize("""{"b":2,"a":1}"""));
        Assert.Equal(DiffOperation.Equal, Assert.Single(entries).Operation);
    }

    [Fact]
    public void DiffMarksTheChangedLinesBetweenEqualRuns()
    {
        var text = JsonDiffAnalyzer.Diff("""{"a":1,"b":2,"c":3}""", """{"a":1,"b":5,"c":3}""");
        // Neighbouring unchanged lines share one white tag, and the removed line comes before the
        // added one.
        Assert.Equal(
            "<color=white>{\n  \"a\": 1,</color>\n<color=cyan>  \"b\": 2,</color>\n<color=magenta>  \"b\": 5,</color>\n<color=white>  \"c\": 3\n}</color>\n",
            text);
    }

    [Fact]
    public void ExcludeEssentialParamDropsTheAccountMembersOfData()
    {
        var response = JsonNode.Parse("""{"timestamp":1,"data":{"sessionid":"s","pwd":"p","shared_key":"k","url_update":"u","uid":"i","ep_res":"r"}}""")!.AsObject();
        // The members are removed from the object passed in, which is also what is returned.
        Assert.Same(response, JsonDiffAnalyzer.ExcludeEssentialParam(response));
        Assert.Equal("""{"timestamp":1,"data":{"ep_res":"r"}}""", response.ToJsonString(KQ.JsonText.Options));
        // A missing data member, or one that is not an object, is left alone without an error.
        foreach (var unchanged in new[] { """{"timestamp":1}""", """{"data":"text"}""" })
        {
            Assert.Equal(unchanged, JsonDiffAnalyzer.ExcludeEssentialParam(JsonNode.Parse(unchanged)!.AsObject()).ToJsonString(KQ.JsonText.Options));
        }
    }
}
