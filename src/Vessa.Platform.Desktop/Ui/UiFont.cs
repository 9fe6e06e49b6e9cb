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
/// keep using the base atlas, so no atlas is made per frame. A sized atlas holds only the characters drawn at its size
/// (a big score needs its digits, not the alphabet); a character new to that size is drawn from the base atlas for a
/// frame and then added to the atlas's free room (made again, larger, only when it is full). The atlases of sizes no longer drawn are let go. Raylib's copies of the
/// glyph bitmaps are freed once an atlas is on the GPU, and the font file is mapped, not read (<see cref="FontData"/>).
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

    /// <summary>Free texels round each glyph of a sized atlas (Raylib's own atlases have as many).</summary>
    private const int SizedAtlasPadding = 4;

    /// <summary>A sized atlas not drawn for this many frames is let go.</summary>
    public const int ForgetAfterFrames = 600;

    private readonly Dictionary<int, SizeUse> sizeUses = new();
    private readonly Dictionary<int, SizedAtlas> sizedAtlases = new();
    private readonly List<int> sizesToDrop = new();
    private long frame;

    private readonly HashSet<int> wanted = new();
    private readonly List<int> wantedList = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private FontData? fileData;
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

    /// <summary>The characters the atlas of a drawn size holds (for tests).</summary>
    public IReadOnlyCollection<int> SizedAtlasCharacters(int pixels) => sizedAtlases[pixels].Index.Keys;

    /// <summary>Counts every change of the atlases (made, rebuilt, let go): pictures drawn from older ones are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>
    /// The atlas, atlas part and target rectangle of one character with the top-left corner of its box at
    /// <paramref name="position"/> (target pixels, y down); false for a character with nothing to draw (a space).
    /// </summary>
    public bool GlyphQuad(int codepoint, Vector2 position, float drawSize, out Texture2D atlas, out Rectangle source, out Rectangle destination)
    {
        var pixels = (int)MathF.Round(drawSize);
        var index = IndexOf(codepoint);
        if (ownsFont && pixels is >= SmallestSizedAtlas and <= LargestSizedAtlas)
        {
            // The character the base atlas draws for it: '?' for one the font lacks.
            var drawn = font.Glyphs[index].Value;
            NoteUse(pixels).Drawn.Add(drawn);
            if (sizedAtlases.TryGetValue(pixels, out var sized))
            {
                if (sized.Index.TryGetValue(drawn, out var sizedIndex))
                {
                    // Whole pixels, one texel each: the drawn size is within half a pixel of the atlas's. Sampled
                    // without filtering, a glyph reads nothing of the empty border around it, so its quad leaves that
                    // border out.
                    var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
                    return Quad(sized.Font, sizedIndex, at, 1f, padding: 0, out atlas, out source, out destination);
                }

                if (!sized.Missing.Contains(drawn))
                {
                    sized.Missing.Add(drawn);
                }
            }
        }

        // Scaled and filtered, a glyph's edge texels blend with the empty border, which its quad must take in.
        return Quad(font, index, position, drawSize / font.BaseSize, font.GlyphPadding, out atlas, out source, out destination);
    }

    /// <summary>
    /// Ends a frame of drawing, after its quads are drawn: makes atlases for the sizes drawn steadily, adds the characters
    /// drawn at their size that they lacked (in place: the glyphs they had stay where they were, so pictures drawn from
    /// them stay good), lets go of those no longer drawn. The atlases change only here and in <see cref="Refresh"/>,
    /// never while quads are collected.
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
                    sizedAtlases[pixels] = RasteriseSized(pixels, use.Drawn);
                    AtlasGeneration++;
                }
            }

            sizesToDrop.Clear();
            foreach (var (pixels, sized) in sizedAtlases)
            {
                if (sized.Missing.Count > 0 && !AddMissing(sized))
                {
                    sizesToDrop.Add(pixels);
                }
            }

            // No room left in those: made again, larger, which changes the places of the glyphs they had.
            foreach (var pixels in sizesToDrop)
            {
                Rlgl.DrawRenderBatchActive();
                sizedAtlases[pixels].Unload();
                sizedAtlases[pixels] = RasteriseSized(pixels, sizeUses[pixels].Drawn);
                AtlasGeneration++;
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

    private SizeUse NoteUse(int pixels)
    {
        ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(sizeUses, pixels, out var existed);
        use ??= new SizeUse();
        if (!existed || use.Last < frame - 1)
        {
            use.First = frame;
        }

        use.Last = frame;
        return use;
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
        sizedAtlases[pixels].Unload();
        sizedAtlases.Remove(pixels);
        // The next atlas of this size holds what is drawn at it from then on.
        sizeUses[pixels].Drawn.Clear();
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

    public void Dispose()
    {
        DisposeSizedAtlases();
        UnloadBase();
        fileData?.Dispose();
        fileData = null;
    }

    private void UnloadBase()
    {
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
            atlas.Unload();
        }

        if (sizedAtlases.Count > 0)
        {
            AtlasGeneration++;
        }

        sizedAtlases.Clear();
    }

    /// <summary>
    /// An atlas of the characters drawn at one pixel size, laid out by <see cref="GlyphShelves"/> with room for more:
    /// gray 255 with the glyphs' coverage as alpha, as Raylib makes its own.
    /// </summary>
    private SizedAtlas RasteriseSized(int pixels, HashSet<int> drawn)
    {
        int[] codepoints = [.. drawn];
        var glyphs = LoadGlyphs(pixels, codepoints);
        var count = glyphs is null ? 0 : codepoints.Length;
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = BitmapSize(glyphs[i].Image);
        }

        var places = new GlyphPlace[count];
        var shelves = GlyphShelves.Pack(sizes, pixels, SizedAtlasPadding, places);
        var texels = new byte[shelves.Width * shelves.Height * 2];
        for (var t = 0; t < texels.Length; t += 2)
        {
            texels[t] = 255;
        }

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var coverage = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                var target = ((places[i].Y + row) * shelves.Width + places[i].X) * 2 + 1;
                for (var column = 0; column < w; column++)
                {
                    texels[target + column * 2] = coverage[row * w + column];
                }
            }

            recs[i] = new Rectangle(places[i].X, places[i].Y, w, h);
            DropBitmap(ref glyphs[i]);
        }

        Texture2D texture;
        fixed (byte* data = texels)
        {
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = shelves.Width, Height = shelves.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        var sized = new SizedAtlas(shelves, count)
        {
            Font = new Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = SizedAtlasPadding, Texture = texture, Recs = recs, Glyphs = glyphs },
        };
        for (var i = 0; i < count; i++)
        {
            sized.Index.TryAdd(glyphs[i].Value, i);
        }

        return sized;
    }

    /// <summary>Rasterises the characters <paramref name="sized"/> lacked into its free room; false when one did not fit.</summary>
    private bool AddMissing(SizedAtlas sized)
    {
        try
        {
            foreach (var codepoint in sized.Missing)
            {
                if (!sized.Index.ContainsKey(codepoint) && !AddGlyph(sized, codepoint))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            sized.Missing.Clear();
        }
    }

    private bool AddGlyph(SizedAtlas sized, int codepoint)
    {
        var glyphs = LoadGlyphs(sized.Font.BaseSize, [codepoint]);
        if (glyphs is null)
        {
            return false;
        }

        try
        {
            var (w, h) = BitmapSize(glyphs[0].Image);
            if (!sized.Shelves.TryPlace(w, h, out var place))
            {
                return false;
            }

            var rect = new Rectangle(place.X, place.Y, w, h);
            if (w > 0 && h > 0)
            {
                var texels = new byte[w * h * 2];
                var coverage = (byte*)glyphs[0].Image.Data;
                for (var i = 0; i < w * h; i++)
                {
                    texels[2 * i] = 255;
                    texels[2 * i + 1] = coverage[i];
                }

                Raylib.UpdateTextureRec(sized.Font.Texture, rect, texels);
            }

            var index = sized.Font.GlyphCount;
            if (index == sized.Capacity)
            {
                sized.Capacity = Math.Max(4, sized.Capacity * 2);
                sized.Font.Glyphs = (GlyphInfo*)Raylib.MemRealloc(sized.Font.Glyphs, (uint)(sized.Capacity * sizeof(GlyphInfo)));
                sized.Font.Recs = (Rectangle*)Raylib.MemRealloc(sized.Font.Recs, (uint)(sized.Capacity * sizeof(Rectangle)));
            }

            DropBitmap(ref glyphs[0]);
            sized.Font.Glyphs[index] = glyphs[0];
            sized.Font.Recs[index] = rect;
            sized.Font.GlyphCount = index + 1;
            sized.Index[codepoint] = index;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private GlyphInfo* LoadGlyphs(int pixels, int[] codepoints)
    {
        fixed (int* points = codepoints)
        {
            return Raylib.LoadFontData(fileData!.Pointer, fileData.Length, pixels, points, codepoints.Length, FontType.Default);
        }
    }

    private static (int Width, int Height) BitmapSize(Raylib_cs.Image image)
        => image.Data is null || image.Format != PixelFormat.UncompressedGrayscale ? (0, 0) : (image.Width, image.Height);

    // Raylib keeps the glyph bitmaps for drawing text into images on the CPU, which the UI never does.
    private static void DropBitmap(ref GlyphInfo glyph)
    {
        Raylib.UnloadImage(glyph.Image);
        glyph.Image = default;
    }

    // Raylib's glyph padding in its atlases of TrueType fonts.
    private const int BaseGlyphPadding = 4;

    /// <summary>
    /// The base atlas, of many characters, packed by Raylib, with its smaller levels made here on the CPU and uploaded
    /// with it (made by the GPU instead, with glGenerateMipmap, they took llvmpipe about 90 ms the first time, in the
    /// first frame the window shows); its CPU copies of the glyph bitmaps are freed.
    /// </summary>
    private Font RasteriseBase(int pixels, int[] codepoints)
    {
        var rasterised = new Font { BaseSize = pixels, GlyphCount = codepoints.Length, Glyphs = LoadGlyphs(pixels, codepoints) };
        if (rasterised.Glyphs is null)
        {
            return default;
        }

        rasterised.GlyphPadding = BaseGlyphPadding;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(rasterised.Glyphs, &recs, rasterised.GlyphCount, pixels, BaseGlyphPadding, 0);
        rasterised.Recs = recs;
        for (var i = 0; i < rasterised.GlyphCount; i++)
        {
            DropBitmap(ref rasterised.Glyphs[i]);
        }

        AddMipmaps(ref atlas);
        rasterised.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return rasterised;
    }

    /// <summary>
    /// Puts the smaller levels behind the atlas's pixels, each the 2×2 average of the one above, as the GPU makes them.
    /// The atlas is grey and alpha, two bytes a pixel.
    /// </summary>
    private static void AddMipmaps(ref Raylib_cs.Image atlas)
    {
        const int bytesPerPixel = 2;
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
        {
            return;
        }

        var (width, height) = (atlas.Width, atlas.Height);
        long total = 0;
        var levels = 0;
        for (var (w, h) = (width, height); ; (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2)))
        {
            total += (long)w * h * bytesPerPixel;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var data = (byte*)Raylib.MemAlloc((uint)total);
        var top = new ReadOnlySpan<byte>(atlas.Data, width * height * bytesPerPixel);
        top.CopyTo(new Span<byte>(data, top.Length));
        var level = data;
        for (var i = 1; i < levels; i++)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var next = level + ((long)width * height * bytesPerPixel);
            for (var y = 0; y < h; y++)
            {
                // A side of one pixel has only one to average along it.
                var y0 = Math.Min(2 * y, height - 1);
                var y1 = Math.Min((2 * y) + 1, height - 1);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1);
                    var x1 = Math.Min((2 * x) + 1, width - 1);
                    for (var c = 0; c < bytesPerPixel; c++)
                    {
                        var sum = level[(((y0 * width) + x0) * bytesPerPixel) + c] + level[(((y0 * width) + x1) * bytesPerPixel) + c]
                            + level[(((y1 * width) + x0) * bytesPerPixel) + c] + level[(((y1 * width) + x1) * bytesPerPixel) + c];
                        next[(((y * w) + x) * bytesPerPixel) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            level = next;
            (width, height) = (w, h);
        }

        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    private sealed class SizeUse
    {
        public long First;
        public long Last;

        /// <summary>The characters drawn at this size since its atlas was last let go.</summary>
        public readonly HashSet<int> Drawn = new();
    }

    private sealed class SizedAtlas(GlyphShelves shelves, int capacity)
    {
        public Font Font;
        public readonly GlyphShelves Shelves = shelves;

        /// <summary>How many glyphs <see cref="Font"/>'s arrays have room for.</summary>
        public int Capacity = capacity;

        /// <summary>Where each character it holds is in it.</summary>
        public readonly Dictionary<int, int> Index = new();

        /// <summary>Characters drawn at its size this frame that it does not hold.</summary>
        public readonly List<int> Missing = new();

        public void Unload() => Raylib.UnloadFont(Font);
    }

    private void LoadSource()
    {
        foreach (var candidate in FontLocator.Candidates())
        {
            FontData? data = null;
            try
            {
                data = FontData.Open(candidate.Path);
                var metrics = FontFile.ReadMetrics(data.Bytes);
                fileData = data;
                boxPerEm = metrics.BoxPerEm;
                lineHeightPerEm = metrics.BoxPerEm + metrics.GapPerEm;
                SourceName = candidate.Path;
                HasJapanese = candidate.HasJapanese;
                break;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
            {
                data?.Dispose();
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
        UnloadBase();
        font = default;
        if (fileData is not null)
        {
            font = RasteriseBase(AtlasSize, [.. wantedList]);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                ownsFont = true;
            }
            else
            {
                EngineLog.Warning($"Raylib could not rasterise {SourceName}; UI text falls back to its default font.");
                fileData.Dispose();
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
            // The sized atlases hold characters of their own and stay as they are.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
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
