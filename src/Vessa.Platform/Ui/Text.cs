using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>
/// A text label: its content (with optional rich-text colour mark-up), font size in canvas units, alignment in
/// its rectangle, word wrap and line spacing. The mark-up is read once per change of the content.
/// </summary>
public class Text : Graphic
{
    private readonly List<TextRun> runs = new();
    private string content = "";
    private string plainText = "";
    private float fontSize = 14f;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wordWrap = true;
    private Vector2[]? characterOffsets;
    private TextGeometry? geometry;

    /// <summary>The text as written, mark-up included.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content)
            {
                return;
            }

            content = value;
            Reparse();
        }
    }

    /// <summary>Reads the mark-up in <see cref="Content"/>; when false the content shows as typed.</summary>
    public bool SupportRichText
    {
        get => supportRichText;
        set
        {
            if (value == supportRichText)
            {
                return;
            }

            supportRichText = value;
            Reparse();
        }
    }

    /// <summary>Size of the letters in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(FontSize), value, "The font size must be positive.");
            }

            fontSize = value;
            Version++;
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set
        {
            alignment = value;
            Version++;
        }
    }

    /// <summary>Breaks lines at spaces (and between East Asian characters) to stay within the rectangle's width.</summary>
    public bool WordWrap
    {
        get => wordWrap;
        set
        {
            wordWrap = value;
            Version++;
        }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(LineSpacing), value, "The line spacing must be positive.");
            }

            lineSpacing = value;
            Version++;
        }
    }

    /// <summary>The visible text: the content without its mark-up.</summary>
    public string PlainText => plainText;

    /// <summary>The styled runs of <see cref="PlainText"/>, in order, covering all of it.</summary>
    public IReadOnlyList<TextRun> Runs => runs;

    /// <summary>Number of characters (UTF-16 units) of the visible text.</summary>
    public int CharacterCount => plainText.Length;

    /// <summary>Bumped on every change of what the label shows.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever a character offset is set or cleared.</summary>
    public int OffsetVersion { get; private set; }

    /// <summary>The character quads as last built by <see cref="RebuildGeometry"/>.</summary>
    public TextGeometry Geometry => geometry ??= new TextGeometry();

    public override bool DrawsNothing => plainText.Length == 0;

    /// <summary>Moves one character of the visible text from its place, in canvas units (for text animations).</summary>
    public void SetCharacterOffset(int index, Vector2 offset)
    {
        if ((uint)index >= (uint)plainText.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The label shows {plainText.Length} characters.");
        }

        if (characterOffsets is null || characterOffsets.Length < plainText.Length)
        {
            Array.Resize(ref characterOffsets, plainText.Length);
        }

        if (characterOffsets[index] != offset)
        {
            characterOffsets[index] = offset;
            OffsetVersion++;
        }
    }

    /// <summary>
    /// Lays the characters out again, with the glyph measurements of the UI system's font, into <see cref="Geometry"/>:
    /// every vertex at the place the layout gives it, the offsets left out.
    /// </summary>
    public TextGeometry RebuildGeometry()
    {
        var built = Geometry;
        built.Build(this, World.GetSystem<UiSystem>().GlyphMetrics);
        return built;
    }

    /// <summary>Draws each visible character shifted by how far the first vertex of its quad in <see cref="Geometry"/> was moved.</summary>
    public void ApplyGeometry()
    {
        var built = Geometry;
        var count = Math.Min(built.CharacterCount, plainText.Length);
        var moved = built.Vertices;
        var placed = built.BaseVertices;
        for (var i = 0; i < count; i++)
        {
            if (built.IsVisible(i))
            {
                var shift = moved[i * 4] - placed[i * 4];
                SetCharacterOffset(i, new Vector2(shift.X, shift.Y));
            }
        }
    }

    public Vector2 GetCharacterOffset(int index)
        => characterOffsets is not null && (uint)index < (uint)Math.Min(characterOffsets.Length, plainText.Length) ? characterOffsets[index] : Vector2.Zero;

    public void ClearCharacterOffsets()
    {
        if (characterOffsets is not null)
        {
            Array.Clear(characterOffsets);
            OffsetVersion++;
        }
    }

    private void Reparse()
    {
        if (supportRichText)
        {
            plainText = RichText.Parse(content, runs);
        }
        else
        {
            plainText = content;
            runs.Clear();
            if (content.Length > 0)
            {
                runs.Add(new TextRun(0, content.Length, null, 0f));
            }
        }

        ClearCharacterOffsets();
        Version++;
    }
}
