using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vessa.Platform.Ui;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>
/// The font the UI draws with: one file found at start (Japanese-capable if there is one), rasterised into an
/// atlas holding ASCII and every character the labels have shown so far. The atlas is rebuilt only when a label
/// brings a new character, never per frame.
/// </summary>
/// <remarks>
/// Besides that base atlas, which drawing scales (with mipmaps for small text), every text size that stays on screen
/// for a few frames gets an atlas of its own rasterised at exactly the drawn pixel size: its glyphs go onto whole
/// pixels one texel to one pixel, so they are sampled without filtering — sharper than a scaled glyph, and far cheaper
/// for a software rasteriser than trilinear sampling. Sizes that change every frame (a label growing in an animation)
/// keep using the base atlas, so no atlas is made per frame. The atlases of sizes no longer drawn are let go.
/// </remarks>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them (with mipmaps for small text).</summary>
    private const int AtlasSize = 64;

    /// <summary>A drawn size gets its own atlas once it has been drawn in this many frames in a row.</summary>
    public const int SteadyFrames = 4;

    /// <summary>Drawn sizes outside this range always use the base atlas.</summary>
    public const int SmallestSizedAtlas = 6;
    public const int LargestSizedAtlas = 192;

    /// <summary>At most this many sized atlases are kept; the least recently drawn goes first.</summary>
    public const int MaximumSizedAtlases = 12;

    /// <summary>A sized atlas not drawn for this many frames is let go.</summary>
    public const int ForgetAfterFrames = 600;

    private readonly Dictionary<int, SizeUse> sizeUses = new();
    private readonly Dictionary<int, Font> sizedAtlases = new();
    private readonly List<int> sizesToDrop = new();
    private long frame;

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

    /// <summary>The base atlas, which glyph quads of sizes without an atlas of their own sample.</summary>
    public Texture2D Atlas => font.Texture;

    /// <summary>The drawn sizes that have an atlas of their own now (for tests).</summary>
    public IReadOnlyCollection<int> SizedAtlasSizes => sizedAtlases.Keys;

    /// <summary>Counts every change of the atlases (made, rebuilt, let go): pictures drawn from older ones are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>
    /// The atlas, atlas part and target rectangle of one character with the top-left corner of its box at
    /// <paramref name="position"/> (target pixels, y down); false for a character with nothing to draw (a space).
    /// </summary>
    public bool GlyphQuad(int codepoint, Vector2 position, float drawSize, out Texture2D atlas, out Rectangle source, out Rectangle destination)
    {
        var pixels = (int)MathF.Round(drawSize);
        if (ownsFont && pixels is >= SmallestSizedAtlas and <= LargestSizedAtlas)
        {
            NoteUse(pixels);
            if (sizedAtlases.TryGetValue(pixels, out var sized))
            {
                // Whole pixels, one texel each: the drawn size is within half a pixel of the atlas's. Sampled without
                // filtering, a glyph reads nothing of the empty border around it, so its quad leaves that border out.
                var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
                return Quad(sized, IndexIn(sized, codepoint), at, 1f, padding: 0, out atlas, out source, out destination);
            }
        }

        // Scaled and filtered, a glyph's edge texels blend with the empty border, which its quad must take in.
        return Quad(font, IndexOf(codepoint), position, drawSize / font.BaseSize, font.GlyphPadding, out atlas, out source, out destination);
    }

    /// <summary>
    /// Ends a frame of drawing, after its quads are drawn: makes atlases for the sizes drawn steadily, lets go of those
    /// no longer drawn. The atlases change only here and in <see cref="Refresh"/>, never while quads are collected.
    /// </summary>
    public void EndFrame()
    {
        if (ownsFont)
        {
            foreach (var (pixels, use) in sizeUses)
            {
                if (use.Last == frame && frame - use.First + 1 >= SteadyFrames && !sizedAtlases.ContainsKey(pixels))
                {
                    MakeRoomForAtlas();
                    sizedAtlases[pixels] = Rasterise(pixels, mipmaps: false);
                    AtlasGeneration++;
                }
            }

            sizesToDrop.Clear();
            foreach (var pixels in sizedAtlases.Keys)
            {
                if (frame - sizeUses[pixels].Last >= ForgetAfterFrames)
                {
                    sizesToDrop.Add(pixels);
                }
            }

            foreach (var pixels in sizesToDrop)
            {
                DropAtlas(pixels);
            }
        }

        frame++;
    }

    private void NoteUse(int pixels)
    {
        ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(sizeUses, pixels, out var existed);
        if (!existed || use.Last < frame - 1)
        {
            use.First = frame;
        }

        use.Last = frame;
    }

    private void MakeRoomForAtlas()
    {
        while (sizedAtlases.Count >= MaximumSizedAtlases)
        {
            var oldest = -1;
            var oldestUse = long.MaxValue;
            foreach (var pixels in sizedAtlases.Keys)
            {
                if (sizeUses[pixels].Last < oldestUse)
                {
                    (oldest, oldestUse) = (pixels, sizeUses[pixels].Last);
                }
            }

            DropAtlas(oldest);
        }
    }

    private void DropAtlas(int pixels)
    {
        // Pending batched drawing may still use it.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(sizedAtlases[pixels]);
        sizedAtlases.Remove(pixels);
        AtlasGeneration++;
    }

    private static bool Quad(Font atlasFont, int index, Vector2 position, float scale, int padding, out Texture2D atlas, out Rectangle source, out Rectangle destination)
    {
        atlas = atlasFont.Texture;
        var glyph = atlasFont.Glyphs[index];
        var rec = atlasFont.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            source = destination = default;
            return false;
        }

        source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
        destination = new Rectangle(
            position.X + (glyph.OffsetX - padding) * scale,
            position.Y + (glyph.OffsetY - padding) * scale,
            (rec.Width + 2 * padding) * scale,
            (rec.Height + 2 * padding) * scale);
        return true;
    }

    // Sized atlases hold the same characters in the same order as the base atlas.
    private int IndexIn(Font sized, int codepoint)
    {
        var index = IndexOf(codepoint);
        return index < sized.GlyphCount ? index : 0;
    }

    public void Dispose()
    {
        DisposeSizedAtlases();
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }
    }

    private void DisposeSizedAtlases()
    {
        foreach (var atlas in sizedAtlases.Values)
        {
            Raylib.UnloadFont(atlas);
        }

        if (sizedAtlases.Count > 0)
        {
            AtlasGeneration++;
        }

        sizedAtlases.Clear();
    }

    private Font Rasterise(int pixels, bool mipmaps)
    {
        var codepoints = wantedList.ToArray();
        var rasterised = Raylib.LoadFontFromMemory(fileType, fileData!, pixels, codepoints, codepoints.Length);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref rasterised.Texture);
            Raylib.SetTextureFilter(rasterised.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(rasterised.Texture, TextureFilter.Point);
        }

        return rasterised;
    }

    private struct SizeUse
    {
        public long First;
        public long Last;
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
        var sizes = sizedAtlases.Keys.ToArray();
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
            foreach (var pixels in sizes)
            {
                sizedAtlases[pixels] = Rasterise(pixels, mipmaps: false);
            }
        }

        AtlasGeneration++;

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
