/*
 * Checks how TextManager looks up texts by name or by enumeration value, and how TextConfig reads
 * its settings. Most tests start from HostWithTexts, which writes a small text list and the
 * settings naming it as assets, then restarts the host. Lookups go through static members, so a
 * test only needs to keep that host alive while it runs. SetTextData swaps the list in memory,
 * whereas rewriting or deleting the settings asset changes what TextConfig.Instance returns.
 */
using KQ;
using KQ.Text;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Tests.Framework.Debug;

namespace Vessa.Tests.Framework.Common;

public sealed class TextManagerTests
{
    /// <summary>
    /// The numeric values matter: Next is 0 and Retry is 1, the same positions the index gives
    /// those names. Missing is 2, one past the end of a list of two texts.
    /// </summary>
    private enum Label
    {
        Next,
        Retry,
        Missing,
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. A null listName leaves localTextList
    /// out of the settings, so no list is configured. The index also holds "Broken" at position 5,
    /// beyond the two texts, for the range test.
    /// </summary>
    private static ConfiguredHost HostWithTexts(string? listName = "Texts/Main")
    {
        var configured = new ConfiguredHost();
        configured.WriteAsset("Texts/Main", """
            { "textList": ["next", "retry"], "indexer": [ { "name": "Retry", "index": 1 }, { "name": "Next", "index": 0 }, { "name": "Broken", "index": 5 } ] }
            """);
        configured.WriteAsset(TextConfig.ConfigName, listName is null
            ? """{ "mainExcelName": "Texts.xlsx", "language": "en" }"""
            : $$"""{ "localTextList": "{{listName}}", "mainExcelName": "Texts.xlsx", "excelPath": "Design", "language": "en" }""");
        configured.Restart();
        return configured;
    }

    [Fact]
    public void TextsAreFoundByNameOrByEnumerationValueInTheConfiguredList()
    {
        using var configured = HostWithTexts();

        Assert.Equal("retry", TextManager.Get("Retry"));
        Assert.Equal("next", TextManager.Get("Next"));
        Assert.Equal("next", TextManager.Get("NotInTheIndex")); // the first text, not an error
        Assert.Equal("next", TextManager.Get(Label.Next));
        Assert.Equal("retry", TextManager.Get(Label.Retry));
        Assert.Equal("Design", TextConfig.Instance!.ExcelPath);
    }

    [Fact]
    public void TheTextSettingsAreReadAnewAtEveryAccess()
    {
        using var configured = HostWithTexts();
        Assert.Equal("Design", TextConfig.Instance!.ExcelPath);

        // No restart follows this write or the deletion below, so both show only if the asset is
        // read again on access. Without the file the instance is null.
        configured.WriteAsset(TextConfig.ConfigName, """{ "localTextList": "Texts/Other", "excelPath": "Sheets" }""");
        Assert.Equal(("Sheets", "Texts/Other"), (TextConfig.Instance!.ExcelPath, TextConfig.Instance!.LocalTextListName));

        File.Delete(Path.Combine(configured.ResourcesFolder, TextConfig.ConfigName + ".json"));
        Assert.Null(TextConfig.Instance);
    }

    [Fact]
    public void PositionsOutsideTheListAreRefusedNamingTheText()
    {
        using var configured = HostWithTexts();

        Assert.Contains("\"Broken\" is at position 5", Assert.Throws<ArgumentOutOfRangeException>(() => TextManager.Get("Broken")).Message);
        // An unknown name falls back to the first text, but an enumeration value is used as the
        // position itself, so 2 is refused.
        Assert.Contains("Label.Missing", Assert.Throws<ArgumentOutOfRangeException>(() => TextManager.Get(Label.Missing)).Message);

        TextManager.SetTextData(new TextList());
        // In an empty list even position 0 is out of range, so the fallback to the first text
        // throws too.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextManager.Get("Next"));
    }

    [Fact]
    public void ASetListReplacesTheConfiguredOneForEveryLaterLookup()
    {
        using var configured = HostWithTexts();
        // This lookup makes sure the configured list is already in use before it is replaced.
        Assert.Equal("retry", TextManager.Get("Retry"));

        TextManager.SetTextData(new TextList { Texts = ["つぎへ", "もういちど"], Indexer = [new TextData("Retry", 1)] });

        Assert.Equal("もういちど", TextManager.Get("Retry"));
        // The new index lists only "Retry". Label.Next still finds its text because its value, 0,
        // is the position.
        Assert.Equal("つぎへ", TextManager.Get(Label.Next));
    }

    [Fact]
    public void WithoutAListBothLookupsLogTheErrorAndGiveTheEmptyText()
    {
        using var configured = HostWithTexts(listName: null);

        Assert.Equal("", TextManager.Get("Next"));
        Assert.Equal("", TextManager.Get(Label.Retry));
        // The error is expected twice, once for each lookup, so the first failure does not silence
        // the second.
        Assert.Equal(TestBuild.DebugLog($"<color=red>{TextManager.NoListError}</color>", $"<color=red>{TextManager.NoListError}</color>"), KQDebug.BasicLogObject.Logs);
    }

    [Fact]
    public void AHelperFillsItsLabelWhenItStarts()
    {
        using var configured = HostWithTexts();
        var label = new SceneObject("retry label").AddComponent<Text>();
        // The name is set after AddComponent returns. The label still gets its text because the
        // helper fills it during the step below, not when it is added.
        label.SceneObject.AddComponent<TextHelper>().TextName = "Retry";

        configured.Host.Step();

        Assert.Equal("retry", label.Content);
    }
}
