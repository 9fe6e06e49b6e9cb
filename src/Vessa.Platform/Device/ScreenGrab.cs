namespace Vessa.Platform;

/// <summary>
/// Copies of what the window showed: a caller asks for one, the backend keeps the next frame it draws, and the
/// caller takes it from the following frame on. Without a window nothing is drawn and no frame is kept.
/// </summary>
public sealed class ScreenGrab
{
    private byte[] pixels = [];

    /// <summary>A copy of the next drawn frame has been asked for and not yet kept.</summary>
    public bool IsRequested { get; private set; }

    /// <summary>The frame number of the kept copy; −1 while there is none.</summary>
    public long KeptFrame { get; private set; } = -1;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The kept copy: 4 bytes of RGBA a pixel, rows bottom up.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Asks the backend to keep a copy of the frame it draws next.</summary>
    public void Request() => IsRequested = true;

    /// <summary>For backends: the drawn frame <paramref name="frame"/>, kept when a copy was asked for.</summary>
    public void Keep(long frame, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}×{height} frame needs {(long)Math.Max(0, width) * Math.Max(0, height) * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        if (pixels.Length != rgba.Length)
        {
            pixels = new byte[rgba.Length];
        }

        rgba.CopyTo(pixels);
        (Width, Height, KeptFrame) = (width, height, frame);
        IsRequested = false;
    }
}

/// <summary>How a texture's pixels are meant to be stored; textures keep RGBA bytes, and formats without alpha read opaque.</summary>
public enum TextureFormat
{
    /// <summary>8 bits for each of alpha, red, green and blue.</summary>
    ARGB32 = 5,

    /// <summary>8 bits for each of red, green, blue and alpha.</summary>
    RGBA32 = 4,

    /// <summary>8 bits for each of red, green and blue; no alpha.</summary>
    RGB24 = 3,
}
