using System.Text.Json.Serialization;
using Vessa.Platform;

namespace KQ.Text;

/// <summary>
/// The text settings, the resource "KQ.Text.Config": which text-list resource the game reads, and what the tool that
/// builds it from the spreadsheet needs.
/// </summary>
public sealed class TextConfig
{
    public const string ConfigName = "KQ.Text.Config";

    [JsonInclude] private string localTextList = "";
    [JsonInclude] private string mainExcelName = "";
    [JsonInclude] private string excelPath = "";
    [JsonInclude] private string language = "";

    /// <summary>The settings, read from the resources at every access; none when they are missing or unreadable.</summary>
    public static TextConfig? Instance => World.Current?.Resources.LoadAnew<TextConfig>(ConfigName);

    /// <summary>The text list the settings name, or none when they name none or it cannot be loaded.</summary>
    public TextList? LocalTextList => string.IsNullOrEmpty(localTextList) ? null : World.Current?.Resources.Load<TextList>(localTextList);

    /// <summary>The resource name of the text list.</summary>
    public string LocalTextListName => localTextList;

    public string MainExcelName => mainExcelName;

    public string ExcelPath => excelPath;

    public string Language => language;
}
