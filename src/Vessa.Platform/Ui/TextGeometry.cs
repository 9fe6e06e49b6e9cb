using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// The quads of a label's characters as its layout places them, for text animations: four vertices per character
/// of the visible text (bottom left, top left, top right, bottom right), in canvas units relative to the label's pivot.
/// Characters that draw nothing (spaces, line breaks) are not visible and keep zero vertices.
/// Move the vertices in <see cref="Vertices"/> and call <see cref="Text.ApplyGeometry"/>: each character is drawn
/// shifted by how far its first vertex moved from <see cref="BaseVertices"/>.
/// </summary>
public sealed class TextGeometry
{
    private readonly TextLayout layout = new();
    private Vector3[] vertices = [];
    private Vector3[] baseVertices = [];
    private bool[] visible = [];

    /// <summary>Characters (UTF-16 units) of the visible text when the geometry was last built.</summary>
    public int CharacterCount { get; private set; }

    /// <summary>The vertices to move: four per character, character i at 4 × i.</summary>
    public Span<Vector3> Vertices => vertices.AsSpan(0, CharacterCount * 4);

    /// <summary>Where the layout puts the vertices.</summary>
    public ReadOnlySpan<Vector3> BaseVertices => baseVertices.AsSpan(0, CharacterCount * 4);

    public bool IsVisible(int index) => (uint)index < (uint)CharacterCount && visible[index];

    internal void Build(Text text, IGlyphMetrics metrics)
    {
        var count = text.CharacterCount;
        if (vertices.Length < count * 4)
        {
            vertices = new Vector3[count * 4];
            baseVertices = new Vector3[count * 4];
            visible = new bool[count];
        }

        CharacterCount = count;
        Array.Clear(baseVertices, 0, count * 4);
        Array.Clear(visible, 0, count);
        if (count > 0)
        {
            layout.Build(text, metrics, applyOffsets: false);
            var rect = text.RectTransform;
            var glyphs = layout.Glyphs;
            for (var i = 0; i < glyphs.Count; i++)
            {
                var glyph = glyphs[i];
                var width = metrics.GetAdvance(glyph.Codepoint, glyph.PixelSize);
                var topLeft = rect.ScreenToLocalPoint(glyph.Position);
                var bottomRight = rect.ScreenToLocalPoint(glyph.Position + new Vector2(width, -glyph.PixelSize));
                var at = glyph.CharIndex * 4;
                baseVertices[at] = new Vector3(topLeft.X, bottomRight.Y, 0f);
                baseVertices[at + 1] = new Vector3(topLeft.X, topLeft.Y, 0f);
                baseVertices[at + 2] = new Vector3(bottomRight.X, topLeft.Y, 0f);
                baseVertices[at + 3] = new Vector3(bottomRight.X, bottomRight.Y, 0f);
                visible[glyph.CharIndex] = true;
            }
        }

        Array.Copy(baseVertices, vertices, count * 4);
    }
}

/// <summary>Glyph measurements without a font: every character a fixed share of its size (headless layout).</summary>
public sealed class FixedGlyphMetrics : IGlyphMetrics
{
    public static readonly FixedGlyphMetrics Instance = new();

    public float GetAdvance(int codepoint, float pixelSize) => pixelSize * (codepoint >= 0x2E80 ? 1f : 0.6f);

    public float GetLineHeight(float pixelSize) => pixelSize * 1.2f;
}
