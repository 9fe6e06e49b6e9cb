using Vessa.Platform;
using Vessa.Tests.Support.Fuzzing;
using static Vessa.Tests.Platform.Rendering.PngTests;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Damaged and random picture files are refused by the size check or the decoder with their documented error.</summary>
public sealed class PngFuzzTests
{
    // The largest accepted picture is decoded into RGBA pixels, and a copy with its rows flipped.
    private const long DecodeLimit = 4L * Texture.MaxPixels * 4;

    [Fact]
    public void DamagedPicturesEndInTheirDocumentedError()
    {
        new DecoderFuzz("picture", Decode, static exception => exception is InvalidDataException) { AllocationLimit = DecodeLimit }
            .Layer("file", Samples())
            .Run();
    }

    // Found by fuzzing: one flipped bit in a chunk length made the decoder reserve half a gigabyte and more for
    // compressed data that is not there.
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kIAACCklEQVR4fmPAAAAAEgABhRP/oQABAABJRU5ErkJggg==")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAAAAAC4HznGIgAAEElEQVR4AQ==")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAUAAAAECAIAAABmM/VAEAAAX0lEQVR4XgFUAKv/A3VxwRe7QMPJjgTAXg32wW61G/sGyNEtLAG1FJ+CHANWCgu420mC6147EJolowMq2h/v8p14EmSmwEqvIc4hOkPcowRw+Ref2gQ5ArVTvBxSOq+OPmWuzytZJWGsek8cAAAAAElFTkSuQmCG")]
    public void AChunkLongerThanTheRestOfTheFileIsRefusedBeforeAnythingIsDecoded(string base64)
    {
        var file = Convert.FromBase64String(base64);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<InvalidDataException>(() => PngFile.Decode(file));

        Assert.Contains("cut short", error.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    private static void Decode(byte[] file)
    {
        var (width, height) = PngFile.ReadSize(file);
        var image = PngFile.Decode(file);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Pixels.Length);
    }

    private static byte[][] Samples()
    {
        byte[][] rgba = [[255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255], [255, 255, 255, 255, 128, 128, 128, 100, 0, 0, 0, 255]];
        byte[][] grey = [[0, 64, 128], [255, 32, 16]];
        byte[][] indexed = [[0, 1, 2], [2, 1, 0]];
        var pixels = new byte[5 * 4 * 4];
        new Random(5).NextBytes(pixels);
        return
        [
            PngFixture.Build(3, 2, colorType: 6, bitDepth: 8, rgba, filter: 4),
            PngFixture.Build(3, 2, colorType: 0, bitDepth: 8, grey, filter: 1),
            PngFixture.Build(3, 2, colorType: 3, bitDepth: 8, indexed, filter: 2, palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], paletteAlpha: [255, 128]),
            PngFile.Encode(5, 4, pixels),
        ];
    }
}
