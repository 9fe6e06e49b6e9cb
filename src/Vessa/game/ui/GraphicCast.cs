using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>A UI graphic that draws nothing but still takes pointer input over its rectangle: an invisible hit area.</summary>
public sealed class GraphicCast : Graphic
{
    /// <summary>Never anything to draw, whatever its colour.</summary>
    public override bool DrawsNothing => true;
}
