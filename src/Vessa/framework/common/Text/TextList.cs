using System.Text.Json.Serialization;

namespace KQ.Text;

/// <summary>One entry of a text list's name index: the text named <see cref="name"/> is at position <see cref="index"/>.</summary>
public struct TextData
{
    public string name;
    public int index;

    public TextData(string name, int index)
    {
        this.name = name;
        this.index = index;
    }
}

/// <summary>
/// Display texts, a JSON text-list asset (<c>{"textList": [...], "indexer": [{"name": ..., "index": ...}]}</c>) that a
/// tool builds from the translators' spreadsheet.
/// </summary>
public sealed class TextList
{
    [JsonInclude] private List<string> textList = new();
    [JsonInclude] private List<TextData> indexer = new();

    public List<string> Texts
    {
        get => textList;
        set => textList = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<TextData> Indexer
    {
        get => indexer;
        set => indexer = value ?? throw new ArgumentNullException(nameof(value));
    }
}
