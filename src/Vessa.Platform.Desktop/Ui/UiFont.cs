using System.Numerics;
using Raylib_cs;
using Vessa.Platform.Ui;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>
/// The font the UI draws with: one file found at start (Japanese-capable if there is one), rasterised into an
/// atlas holding ASCII and every character the labels have shown so far. The atlas is rebuilt only when a label
/// brings a new character, never per frame.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them (with mipmaps for small text).</summary>
    private const int AtlasSize = 64;

    private readonly HashSet<int> wanted = new();
    private readonly List<int> wantedList = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private byte[]? fileData;
    private string fileType = ".ttf";
    private Font font;
    private bool ownsFont;
    private bool dirty;
    private float boxPerEm = 1f;
    private float lineHeightPerEm = 1.2f;
    private int fallbackGlyph;

    // Raylib's own bitmap font has no spacing in its glyphs; Raylib adds a tenth of the size between letters.
    private float extraAdvancePerPixel;

    public UiFont()
    {
        for (var c = 32; c < 127; c++)
        {
            Want(c);
        }

        Want(0x2026); // …
        Want('?');
        LoadSource();
        Rebuild();
    }

    /// <summary>Name of the font file in use, or "Raylib default font".</summary>
    public string SourceName { get; private set; } = "Raylib default font";

    public bool HasJapanese { get; private set; }

    /// <summary>Notes a character the next frame needs; true when it was new.</summary>
    public bool Want(int codepoint)
    {
        if (codepoint < 32 || !wanted.Add(codepoint))
        {
            return false;
        }

        wantedList.Add(codepoint);
        dirty = true;
        return true;
    }

    /// <summary>Rebuilds the atlas when new characters were asked for since the last build.</summary>
    public void Refresh()
    {
        if (dirty)
        {
            Rebuild();
        }
    }

    public float GetAdvance(int codepoint, float pixelSize)
    {
        var index = IndexOf(codepoint);
        var glyph = font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * DrawSize(pixelSize) / font.BaseSize + extraAdvancePerPixel * pixelSize;
    }

    public float GetLineHeight(float pixelSize) => pixelSize * lineHeightPerEm;

    /// <summary>The size to pass to Raylib for letters of <paramref name="emPixels"/>: Raylib scales the whole ascender-to-descender box.</summary>
    public float DrawSize(float emPixels) => emPixels * boxPerEm;

    /// <summary>The atlas index of the character's glyph, or of '?' when the font lacks it.</summary>
    public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out var index) ? index : fallbackGlyph;

    /// <summary>The atlas the glyph quads sample.</summary>
    public Texture2D Atlas => font.Texture;

    /// <summary>
    /// The atlas part and the target rectangle of one character with the top-left corner of its box at
    /// <paramref name="position"/> (target pixels, y down); false for a character with nothing to draw (a space).
    /// </summary>
    public bool GlyphQuad(int codepoint, Vector2 position, float drawSize, out Rectangle source, out Rectangle destination)
    {
        var index = IndexOf(codepoint);
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            source = destination = default;
            return false;
        }

        var scale = drawSize / font.BaseSize;
        var padding = font.GlyphPadding;
        source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
        destination = new Rectangle(
            position.X + (glyph.OffsetX - padding) * scale,
            position.Y + (glyph.OffsetY - padding) * scale,
            (rec.Width + 2 * padding) * scale,
            (rec.Height + 2 * padding) * scale);
        return true;
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }
    }

    private void LoadSource()
    {
        foreach (var candidate in FontLocator.Candidates())
        {
            try
            {
                var bytes = File.ReadAllBytes(candidate.Path);
                if (FontFile.IsCollection(bytes))
                {
                    bytes = FontFile.ExtractFace(bytes, 0);
                }

                var metrics = FontFile.ReadMetrics(bytes);
                fileData = bytes;
                fileType = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O' ? ".otf" : ".ttf";
                boxPerEm = metrics.BoxPerEm;
                lineHeightPerEm = metrics.BoxPerEm + metrics.GapPerEm;
                SourceName = candidate.Path;
                HasJapanese = candidate.HasJapanese;
                break;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
            {
                EngineLog.Warning($"UI font {candidate.Path} could not be read ({exception.Message}); trying the next one.");
            }
        }

        EngineLog.Info($"UI text is drawn with {SourceName}.");
        if (!HasJapanese)
        {
            EngineLog.Warning("No font with Japanese glyphs was found: Japanese text shows as '?'.");
        }
    }

    private void Rebuild()
    {
        dirty = false;
        // Pending batched drawing may still use the old atlas.
        Rlgl.DrawRenderBatchActive();
        Dispose();
        font = default;
        if (fileData is not null)
        {
            var codepoints = wantedList.ToArray();
            font = Raylib.LoadFontFromMemory(fileType, fileData, AtlasSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                ownsFont = true;
            }
            else
            {
                EngineLog.Warning($"Raylib could not rasterise {SourceName}; UI text falls back to its default font.");
                fileData = null;
                SourceName = "Raylib default font";
                HasJapanese = false;
                boxPerEm = 1f;
                lineHeightPerEm = 1.2f;
            }
        }

        if (!ownsFont)
        {
            font = Raylib.GetFontDefault();
            extraAdvancePerPixel = 0.1f;
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }

        glyphIndex.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            // A character the file lacks comes back empty and without advance: it is drawn as '?' instead.
            var glyph = font.Glyphs[i];
            if (glyph.AdvanceX > 0 || font.Recs[i].Width > 0)
            {
                glyphIndex.TryAdd(glyph.Value, i);
            }
        }

        fallbackGlyph = glyphIndex.TryGetValue('?', out var question) ? question : 0;
    }
}
