/*
 * Checks that clips survive being written to WAV and read back, that damaged or unsupported files
 * are refused with a telling message, and that clips load by path through the host's resources.
 * Files the writer would not produce are assembled by hand: FmtBody and Pcm16 make chunk bodies,
 * Chunk adds an id and size, and Riff joins the chunks under the file header. A test can therefore
 * break one detail and keep the rest well formed.
 */
using System.Buffers.Binary;
using System.Text;
using Vessa.Platform;
using Vessa.Tests.Platform.Storage;

namespace Vessa.Tests.Platform.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Four stereo frames, left and right interleaved, reaching -1 and almost 1 so that the ends of
    /// the integer ranges are exercised.
    /// </summary>
    private static readonly float[] StereoSamples = [0f, 0f, 0.5f, -0.5f, 0.999f, -1f, -0.25f, 0.125f];

    /// <summary>
    /// Each tolerance is one step of the format, 1 / 2^(bits - 1): 1/32768 for 16 bits. Float
    /// samples must come back exactly.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Float32, 0f)]
    [InlineData(WavSampleFormat.Pcm24, 1f / 8388608)]
    [InlineData(WavSampleFormat.Pcm16, 1f / 32768)]
    [InlineData(WavSampleFormat.Pcm8, 1f / 128)]
    public void ClipsSurviveAWavRoundTripWithinTheFormatsResolution(WavSampleFormat format, float tolerance)
    {
        var clip = AudioClip.Create("tone", StereoSamples, channels: 2, sampleRate: 22050);
        var read = AudioClip.FromWav("tone", clip.ToWav(format));

        Assert.Equal((2, 22050, 4), (read.Channels, read.SampleRate, read.FrameCount));
        Assert.Equal(4f / 22050, read.Length, 6);
        for (var i = 0; i < StereoSamples.Length; i++)
        {
            Assert.InRange(read.Samples[i], StereoSamples[i] - tolerance, StereoSamples[i] + tolerance);
        }
    }

    [Fact]
    public void ExtensibleHeadersAndExtraChunksAreRead()
    {
        // Tag 0xFFFE marks the extensible header, where the real format stands in the sub-tag; 1
        // is plain PCM.
        var fmt = FmtBody(tag: 0xFFFE, channels: 1, rate: 8000, bits: 16, extensibleSubTag: 1);
        // The unknown chunk has an odd length of 3, so the reader must also skip its pad byte to
        // find the format chunk. The samples divide by 32768: 16384 becomes 0.5 and -32768 becomes
        // -1.
        var wav = Riff(Chunk("LIST", [1, 2, 3]), Chunk("fmt ", fmt), Chunk("data", Pcm16(16384, -32768)));
        var clip = WavFile.Read("ext", wav);

        Assert.Equal([0.5f, -1f], clip.Samples.ToArray());
        Assert.Equal("ext", clip.Name);
    }

    /// <summary>
    /// Each row holds a name, the file and a piece of the expected message. The truncated file
    /// declares 8 data bytes but keeps 5; the partial frame has 6 bytes where a 16-bit stereo frame
    /// takes 4.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedFiles => new()
    {
        { "not riff", Encoding.ASCII.GetBytes("OggS0000WAVEfmt "), "not a RIFF/WAVE" },
        { "no fmt", Riff(Chunk("data", Pcm16(1, 2))), "no \"fmt \"" },
        { "no data", Riff(Chunk("fmt ", FmtBody(1, 1, 8000, 16))), "no \"data\"" },
        { "truncated", Truncated(Riff(Chunk("fmt ", FmtBody(1, 1, 8000, 16)), Chunk("data", Pcm16(1, 2, 3, 4)))), "runs past the end" },
        { "adpcm", Riff(Chunk("fmt ", FmtBody(2, 1, 8000, 4)), Chunk("data", [0, 0])), "format tag 2, 4 bits" },
        { "32-bit int", Riff(Chunk("fmt ", FmtBody(1, 1, 8000, 32)), Chunk("data", new byte[4])), "not supported" },
        { "six channels", Riff(Chunk("fmt ", FmtBody(1, 6, 8000, 16)), Chunk("data", new byte[12])), "6 channels" },
        { "partial frame", Riff(Chunk("fmt ", FmtBody(1, 2, 8000, 16)), Chunk("data", Pcm16(1, 2, 3))), "whole frames" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedOrUnsupportedFilesAreRefusedWithAReason(string name, byte[] wav, string reason)
    {
        // Assert.Throws accepts this exact type only, so an index or argument error escaping from
        // the parser fails the row.
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Read(name, wav));
        Assert.Contains(reason, error.Message);
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void ClipsLoadAsResourcesByNameAndADamagedFileReadsAsNone()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Sound", "SE"));
        // Created as "x" but expected as "saw" below: the loaded clip takes its name from the
        // file, not from the clip that was saved.
        File.WriteAllBytes(Path.Combine(folder.Path, "Sound", "SE", "saw.wav"), AudioClip.Create("x", [0.5f], 1, 8000).ToWav());
        File.WriteAllBytes(Path.Combine(folder.Path, "Sound", "SE", "broken.wav"), [1, 2, 3]);
        using var host = new HeadlessHost(resourcesFolder: folder.Path);
        host.World.GetSystem<AudioSystem>();

        var saw = host.World.Resources.Load<AudioClip>("Sound/SE/saw");
        Assert.NotNull(saw);
        Assert.Equal(("saw", 0.5f), (saw.Name, saw.Samples[0]));
        Assert.Null(host.World.Resources.Load<AudioClip>("Sound/SE/missing"));
        Assert.Null(host.World.Resources.Load<AudioClip>("Sound/SE/broken"));
        // The caller gets null for a missing and for a damaged file alike; the log carries the
        // reason for the damaged one.
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("not a RIFF/WAVE"));
    }

    [Fact]
    public void CreateRefusesShapesTheBackendCantPlay()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", new float[6], channels: 3, sampleRate: 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", new float[2], channels: 1, sampleRate: 0));
        // Three samples cannot fill whole stereo frames. The fault lies in the combination of
        // arguments, and the exact type check tells it from the two range errors above.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("c", new float[3], channels: 2, sampleRate: 8000));
    }

    /// <summary>
    /// Builds the body of a format chunk: 16 bytes, or 40 for the extensible form. Nothing is
    /// validated, so tests can describe formats the reader refuses.
    /// </summary>
    private static byte[] FmtBody(ushort tag, ushort channels, uint rate, ushort bits, ushort extensibleSubTag = 0)
    {
        var body = new byte[tag == 0xFFFE ? 40 : 16];
        // Bytes per frame: 2 channels of 16 bits give 4. Below 8 bits the division yields 0, so at
        // least one byte per channel is used.
        var blockAlign = (ushort)(channels * Math.Max(1, bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        if (tag == 0xFFFE)
        {
            // 22 is the size of the extension after this field: 16 + 2 + 22 = 40. The sub-tag
            // opens the format identifier at offset 24; the remaining bytes stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), extensibleSubTag);
        }

        return body;
    }

    private static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        return bytes;
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        // RIFF chunks start on even offsets, so an odd body gets a zero byte. The size field keeps
        // the true length: a body of 3 takes 12 bytes in all and declares 3.
        var padded = body.Length + (body.Length & 1);
        var chunk = new byte[8 + padded];
        Encoding.ASCII.GetBytes(id, chunk);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var riff = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF", riff);
        // The RIFF size leaves out its own 8-byte header but counts the WAVE tag, hence the 4
        // added to the chunks.
        BinaryPrimitives.WriteUInt32LittleEndian(riff.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE", riff.AsSpan(8));
        body.CopyTo(riff, 12);
        return riff;
    }

    /// <summary>
    /// Cuts the end off without correcting any size field, so the last chunk claims more than is
    /// left.
    /// </summary>
    private static byte[] Truncated(byte[] wav) => wav[..^3];
}
