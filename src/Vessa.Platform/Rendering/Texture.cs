namespace Vessa.Platform;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: crisp, blocky.</summary>
    Point,

    /// <summary>Blend of the four nearest pixels.</summary>
    Bilinear,
}

/// <summary>
/// An image of RGBA pixels, 8 bits a channel, rows from the bottom up (pixel (0, 0) is the bottom-left corner, which
/// texture coordinate (0, 0) samples). Every change bumps <see cref="Version"/> so the backend uploads it again.
/// </summary>
public class Texture
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSize = 16384;

    /// <summary>The most pixels an image may have (32 Mi, 128 MiB of RGBA).</summary>
    public const int MaxPixels = 1 << 25;

    private byte[]? pixels;

    // The same pixels as runs of one colour (a picture painted ahead), until they change. The RGBA bytes are unpacked
    // from them only for whoever asks for them whole; the backend uploads band by band straight from the runs.
    private PixelRuns? runs;
    private static readonly TaskFactory Painters = new(
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 2)).ConcurrentScheduler);

    private Task<Painted>? painting;
    private FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height)
    {
        RequireSize(width, height);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels live on the GPU only (until read back).</summary>
    protected Texture(int width, int height, bool withPixels)
    {
        RequireSize(width, height);
        Width = width;
        Height = height;
        pixels = withPixels ? new byte[width * height * 4] : null;
    }

    public string Name { get; set; } = "Texture";

    /// <summary>How the pixels are meant to be stored; the pixels themselves are always RGBA bytes.</summary>
    public TextureFormat Format { get; set; } = TextureFormat.RGBA32;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change of size, pixels or sampling.</summary>
    public int Version { get; private set; }

    public bool HasPixels => pixels is not null || runs is not null || painting is not null;

    /// <summary>
    /// How many pictures are painted ahead at once: half the cores. Painting is long work for the processor; the short
    /// work others hand to the thread pool (a download's next step, a loopback server's answer) must not queue behind it.
    /// </summary>
    public static int PaintsAtOnce => Painters.Scheduler!.MaximumConcurrencyLevel;

    /// <summary>The RGBA bytes, rows bottom up; empty when the pixels are on the GPU only.</summary>
    public ReadOnlySpan<byte> Pixels => Settled();

    /// <summary>The bytes the pixels take on the CPU side: their RGBA, or the runs of a picture painted ahead (a paint not yet done: 0).</summary>
    public long PixelBytes => (pixels?.Length ?? 0) + (runs?.Bytes ?? 0);

    /// <summary>A texture holding a copy of <paramref name="rgba"/> (4 bytes a pixel, rows bottom up).</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = new Texture(width, height);
        texture.SetPixels(rgba);
        return texture;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes on another thread (4 bytes a pixel, rows bottom up), so
    /// pictures made in code are painted side by side while the frame goes on. Whatever first reads or changes the
    /// pixels (the upload, a <see cref="GetPixel"/>) waits for them there, so a run goes the same however fast they
    /// come; a failed paint throws there. <paramref name="paint"/> must use nothing but its own values.
    /// </summary>
    /// <remarks>
    /// The painted pixels are kept as runs of one colour where that takes at most half their bytes (flat colours and
    /// soft edges take a few per cent): pictures of screens not shown yet, and those already on the GPU, weigh little.
    /// </remarks>
    public static Texture PaintedAhead(int width, int height, string name, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var texture = new Texture(width, height, withPixels: false) { Name = name };
        texture.painting = Painters.StartNew(() =>
        {
            var rgba = paint();
            var packed = rgba is not null && rgba.Length == width * height * 4 ? PixelRuns.Pack(rgba, width, height) : null;
            return packed is null ? new Painted(rgba, null) : new Painted(null, packed);
        });
        return texture;
    }

    /// <summary>Decodes a PNG file; throws <see cref="InvalidDataException"/> saying what is wrong with a bad or unsupported file.</summary>
    public static Texture DecodePng(ReadOnlySpan<byte> png, string name = "Texture")
    {
        var image = PngFile.Decode(png);
        var texture = new Texture(image.Width, image.Height) { Name = name };
        image.Pixels.CopyTo(texture.pixels!, 0);
        return texture;
    }

    /// <summary>Registers the loader that reads <c>name.png</c> for <c>Load&lt;Texture&gt;(name)</c>.</summary>
    public static void AddResourceLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.AddLoader<Texture>(static path =>
        {
            var file = path + ".png";
            return File.Exists(file) ? DecodePng(File.ReadAllBytes(file), Path.GetFileName(path)) : null;
        });
    }

    /// <summary>Replaces size and pixels with a decoded PNG file; on a bad file nothing changes.</summary>
    public void LoadImage(ReadOnlySpan<byte> png)
    {
        var image = PngFile.Decode(png);
        Width = image.Width;
        Height = image.Height;
        painting = null;
        runs = null;
        pixels = image.Pixels;
        Version++;
    }

    /// <summary>This texture as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodePng() => PngFile.Encode(Width, Height, RequirePixels());

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        RequireSize(width, height);
        Width = width;
        Height = height;
        painting = null;
        runs = null;
        pixels = new byte[width * height * 4];
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        var i = PixelOffset(x, y);
        Settle();
        if (pixels is null && runs is not null)
        {
            var rgba = runs.GetPixel(x, y);
            return Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        }

        var data = RequirePixels();
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelOffset(x, y);
        var data = RequirePixels();
        runs = null;
        data[i] = Color.ToByte(color.R);
        data[i + 1] = Color.ToByte(color.G);
        data[i + 2] = Color.ToByte(color.B);
        data[i + 3] = Color.ToByte(color.A);
        Version++;
    }

    /// <summary>Replaces every pixel: 4 bytes a pixel, rows bottom up.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"A {Width}×{Height} texture needs {Width * Height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        Settle();
        runs = null;
        pixels ??= new byte[Width * Height * 4];
        rgba.CopyTo(pixels);
        Version++;
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}×{Height}";

    /// <summary>Stores pixels read back from the GPU; nothing needs uploading afterwards.</summary>
    internal void StoreReadback(ReadOnlySpan<byte> rgba)
    {
        painting = null;
        runs = null;
        if (pixels is null || pixels.Length != rgba.Length)
        {
            pixels = new byte[rgba.Length];
        }

        rgba.CopyTo(pixels);
    }

    /// <summary>Sets every pixel to <paramref name="color"/>.</summary>
    public void Fill(Color color)
    {
        Settle();
        runs = null;
        pixels ??= new byte[Width * Height * 4];
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B), a = Color.ToByte(color.A);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    internal static void RequireSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}×{height} is not allowed: sides are 1 to {MaxSize} pixels and at most {MaxPixels} pixels in all.");
        }
    }

    /// <summary>Whether every pixel has equal red, green and blue (a white mask, a gray ramp); false without pixels.</summary>
    internal bool IsGray
    {
        get
        {
            Settle();
            return runs?.IsGray ?? (pixels is not null && IsGrayRgba(pixels));
        }
    }

    /// <summary>The RGBA bytes when they are held whole, without unpacking them; empty otherwise.</summary>
    internal ReadOnlySpan<byte> WholePixels
    {
        get
        {
            Settle();
            return pixels;
        }
    }

    /// <summary>Writes rows <paramref name="firstRow"/>, … as RGBA into <paramref name="destination"/>, as many as it holds whole.</summary>
    internal void CopyRows(int firstRow, Span<byte> destination)
    {
        Settle();
        var rowBytes = Width * 4;
        if (pixels is not null)
        {
            if (destination.Length % rowBytes != 0 || firstRow < 0 || destination.Length / rowBytes > Height - firstRow)
            {
                throw new ArgumentOutOfRangeException(nameof(firstRow), $"Rows {firstRow} to {firstRow + (destination.Length / rowBytes)} are not whole rows of {this}.");
            }

            pixels.AsSpan(firstRow * rowBytes, destination.Length).CopyTo(destination);
            return;
        }

        (runs ?? throw NoPixels()).CopyRows(firstRow, destination);
    }

    internal static bool IsGrayRgba(ReadOnlySpan<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (rgba[i] != rgba[i + 1] || rgba[i] != rgba[i + 2])
            {
                return false;
            }
        }

        return true;
    }

    private byte[] RequirePixels() => Settled() ?? throw NoPixels();

    private InvalidOperationException NoPixels() => new($"{this} has no pixels on the CPU side; render or read it back first.");

    // The RGBA bytes whole, once a paint ahead has delivered them: unpacked from its runs if that is how they are kept
    // (and held from then on: whoever reads them whole is likely to read them again).
    private byte[]? Settled()
    {
        Settle();
        if (pixels is null && runs is not null)
        {
            pixels = new byte[Width * Height * 4];
            runs.CopyRows(0, pixels);
        }

        return pixels;
    }

    private void Settle()
    {
        if (painting is not { } paint)
        {
            return;
        }

        var painted = paint.GetAwaiter().GetResult();
        if (painted.Runs is null && painted.Rgba?.Length != Width * Height * 4)
        {
            throw new InvalidOperationException($"The paint of {this} gave {painted.Rgba?.Length ?? 0} bytes, not the {Width * Height * 4} of its RGBA.");
        }

        painting = null;
        runs = painted.Runs;
        pixels = painted.Rgba;
    }

    private readonly record struct Painted(byte[]? Rgba, PixelRuns? Runs);

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}×{Height} texture.");
        }

        return (y * Width + x) * 4;
    }
}

/// <summary>A texture cameras draw into. Its pixels live on the GPU; <see cref="Camera.Render"/> reads them back.</summary>
public sealed class RenderTexture : Texture
{
    private int antiAliasing = 1;

    public RenderTexture(int width, int height, int depthBits = 24)
        : base(width, height, withPixels: false)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth buffers have 0, 16, 24 or 32 bits.");
        }

        DepthBits = depthBits;
        Name = "RenderTexture";
    }

    public int DepthBits { get; }

    /// <summary>
    /// Samples a pixel for anti-aliasing: 1 (none), 2, 4 or 8. A multisampled target is drawn into samples and resolved
    /// into the texture once a camera has drawn; a driver that offers fewer samples gets as many as it offers.
    /// </summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set
        {
            if (value is not (1 or 2 or 4 or 8))
            {
                throw new ArgumentOutOfRangeException(nameof(AntiAliasing), value, "Anti-aliasing takes 1, 2, 4 or 8 samples a pixel.");
            }

            antiAliasing = value;
        }
    }

    /// <summary>
    /// Frees the GPU's target of this texture in the running world now instead of when it has gone unused for a while;
    /// the pixels read back stay. Drawing into it again makes the target anew.
    /// </summary>
    public void Release()
    {
        if (World.Current is { } world)
        {
            RenderRegistry.Of(world).Backend?.Release(this);
        }
    }
}
