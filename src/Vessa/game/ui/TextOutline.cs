using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// Copies of a label drawn behind it, shifted around it, that give it a thick rim and a drop shadow; they follow the
/// label's text and size whenever it changes.
/// </summary>
internal sealed class TextOutline : Component
{
    private Text? source;
    private Text[] layers = [];
    private int copiedVersion = -1;
    private int copiedOffsets = -1;

    /// <summary>The label the copies follow.</summary>
    public Text? Front => source;

    public void Bind(Text label, Text[] copies)
    {
        source = label;
        layers = copies;
        Copy();
    }

    protected override void OnLateUpdate()
    {
        if (source is not null && source.Version != copiedVersion)
        {
            Copy();
        }

        // Characters the label's animation moves take their rim and shadow along.
        if (source is not null && source.OffsetVersion != copiedOffsets)
        {
            CopyOffsets();
        }
    }

    private void CopyOffsets()
    {
        var count = source!.CharacterCount;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].CharacterCount != count)
            {
                continue;
            }

            for (var c = 0; c < count; c++)
            {
                layers[i].SetCharacterOffset(c, source.GetCharacterOffset(c));
            }
        }

        copiedOffsets = source.OffsetVersion;
    }

    private void Copy()
    {
        if (source is null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].Content = source.Content;
            layers[i].FontSize = source.FontSize;
            layers[i].Alignment = source.Alignment;
            layers[i].WordWrap = source.WordWrap;
        }

        copiedVersion = source.Version;
    }
}
