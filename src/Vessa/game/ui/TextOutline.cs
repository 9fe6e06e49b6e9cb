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
