/*
 * Converts between WAV bytes and audio clips in memory. Read walks the chunks, has ReadFormat
 * validate the format into a Format record, then passes the sample bytes to Decode; Write lays
 * down a fixed 44-byte header and lets Encode fill the rest. Both directions size their samples
 * through BytesPerSample and use the same full-scale factors, so a PCM value that is read and
 * written back in its own format keeps its value. The class holds no state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vessa.Platform;

/// <summary>
/// Reads and writes RIFF/WAVE files: PCM 8, 16 and 24-bit and 32-bit float, mono or stereo
/// (also in the extensible header form). Anything else is refused with an <see cref="InvalidDataException"/>
/// that says what is wrong.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Loads <c>pathWithoutExtension.wav</c> as a clip named after the file, or none when there is no such file;
    /// the shape of a resource loader (<see cref="ResourceStore.AddLoader{T}"/>).
    /// </summary>
    public static AudioClip? LoadResource(string pathWithoutExtension)
    {
        var path = pathWithoutExtension + ".wav";
        // A missing file gives null, but a file that exists and is malformed throws from Read.
        if (!File.Exists(path))
        {
            return null;
        }

        return Read(Path.GetFileName(pathWithoutExtension), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Chunks may come in any order because decoding waits until the walk is over. Unknown chunks
    /// are skipped, and if "fmt " or "data" occurs twice, the last one wins. The size in the RIFF
    /// header is not consulted; the length of the span sets the bounds.
    /// </summary>
    public static AudioClip Read(string name, ReadOnlySpan<byte> wav)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (wav.Length < 12 || !IsTag(wav, 0, "RIFF") || !IsTag(wav, 8, "WAVE"))
        {
            throw Malformed(name, "it is not a RIFF/WAVE file");
        }

        Format? format = null;
        // -1 means no data chunk was seen, which keeps a missing chunk apart from an empty one; an
        // empty one gives a clip with no samples.
        var dataStart = -1;
        var dataLength = 0;
        var offset = 12;
        // A chunk header takes 8 bytes, 4 of tag and 4 of size, so a shorter tail is ignored.
        while (offset + 8 <= wav.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(offset + 4)..]);
            var bodyStart = offset + 8;
            // Compared as unsigned, so a size above int.MaxValue is refused here and the casts to
            // int below can't turn negative.
            if (size > (uint)(wav.Length - bodyStart))
            {
                throw Malformed(name, $"its \"{Encoding.ASCII.GetString(wav.Slice(offset, 4))}\" chunk runs past the end of the file (truncated?)");
            }

            var body = wav.Slice(bodyStart, (int)size);
            if (IsTag(wav, offset, "fmt "))
            {
                format = ReadFormat(name, body);
            }
            else if (IsTag(wav, offset, "data"))
            {
                dataStart = bodyStart;
                dataLength = (int)size;
            }

            // Chunks are padded to an even length.
            offset = bodyStart + (int)size + (int)(size & 1);
        }

        if (format is not { } fmt)
        {
            throw Malformed(name, "it has no \"fmt \" chunk");
        }

        if (dataStart < 0)
        {
            throw Malformed(name, "it has no \"data\" chunk");
        }

        // BlockAlign can't be zero, since ReadFormat has matched it to 1 or 2 channels of 1 to 4
        // bytes. Whole frames matter because Adopt doesn't repeat the checks that AudioClip.Create
        // makes.
        if (dataLength % fmt.BlockAlign != 0)
        {
            throw Malformed(name, $"its data ({dataLength} bytes) doesn't hold whole frames of {fmt.BlockAlign} bytes");
        }

        var samples = Decode(wav.Slice(dataStart, dataLength), fmt.Encoding);
        return AudioClip.Adopt(name, samples, fmt.Channels, fmt.SampleRate);
    }

    public static byte[] Write(AudioClip clip, WavSampleFormat format = WavSampleFormat.Float32)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytesPerSample = BytesPerSample(format);
        var samples = clip.Samples;
        // Multiplied as long so that a huge clip reaches the limit check instead of overflowing
        // int. The margin of 64 leaves room for the 44 header bytes.
        var dataLength = (long)samples.Length * bytesPerSample;
        if (dataLength > int.MaxValue - 64)
        {
            throw new InvalidOperationException($"Clip \"{clip.Name}\" is too long to write as one WAV file.");
        }

        // The 44 bytes are 12 for the RIFF header, 24 for the "fmt " chunk and 8 for the data
        // chunk header. For 100 stereo frames in Pcm16, dataLength is 400, the array 444 bytes,
        // the RIFF size 436 and the block size 4.
        var output = new byte[44 + dataLength];
        var span = output.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out the 8 bytes of its own tag and size field, hence 36 rather than
        // 44.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataLength));
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], format == WavSampleFormat.Float32 ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataLength);
        Encode(samples, format, span[44..]);
        return output;
    }

    private static Format ReadFormat(string name, ReadOnlySpan<byte> body)
    {
        if (body.Length < 16)
        {
            throw Malformed(name, "its \"fmt \" chunk is too short");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format GUID fills bytes 24 to 39, so the extensible form needs 40 bytes.
            if (body.Length < 40)
            {
                throw Malformed(name, "its extensible \"fmt \" chunk is too short");
            }

            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
        }

        // An extensible header has been reduced to its plain tag by now, so both header forms
        // share these cases. Tag and bit depth must match as a pair: 32-bit PCM is refused
        // although 32-bit float is read.
        WavSampleFormat encoding = (tag, bits) switch
        {
            (FormatPcm, 8) => WavSampleFormat.Pcm8,
            (FormatPcm, 16) => WavSampleFormat.Pcm16,
            (FormatPcm, 24) => WavSampleFormat.Pcm24,
            (FormatFloat, 32) => WavSampleFormat.Float32,
            _ => throw Malformed(name, $"its sample format (format tag {tag}, {bits} bits) is not supported; use PCM 8, 16 or 24-bit or 32-bit float"),
        };

        if (channels is not (1 or 2))
        {
            throw Malformed(name, $"it has {channels} channels; only mono and stereo are supported");
        }

        if (sampleRate == 0 || sampleRate > AudioClip.MaxSampleRate)
        {
            throw Malformed(name, $"its sample rate {sampleRate} Hz is out of range");
        }

        // Decode steps by BytesPerSample, so samples stored in wider slots must be refused: 24-bit
        // stereo needs a block of 6 bytes, and one of 8 fails here.
        if (blockAlign != channels * BytesPerSample(encoding))
        {
            throw Malformed(name, $"its block size {blockAlign} doesn't match {channels} channel(s) of {bits} bits");
        }

        return new Format(encoding, channels, (int)sampleRate, blockAlign);
    }

    private static float[] Decode(ReadOnlySpan<byte> data, WavSampleFormat encoding)
    {
        var bytesPerSample = BytesPerSample(encoding);
        var samples = new float[data.Length / bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * bytesPerSample, bytesPerSample);
            // PCM is divided by its negative full scale, so the lowest value gives exactly -1 and
            // the highest falls just short of 1. In 8-bit data 128 is silence: 0 gives -1 and 255
            // gives 127/128. For 24 bits, the shift up and back down copies the sign bit into the
            // top byte, so FF FF FF becomes -1 rather than 16777215. Floats pass through
            // unclamped.
            samples[i] = encoding switch
            {
                WavSampleFormat.Pcm8 => (at[0] - 128) / 128f,
                WavSampleFormat.Pcm16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                WavSampleFormat.Pcm24 => ((at[0] | (at[1] << 8) | (at[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(at),
            };
        }

        return samples;
    }

    private static void Encode(ReadOnlySpan<float> samples, WavSampleFormat format, Span<byte> output)
    {
        var bytesPerSample = BytesPerSample(format);
        for (var i = 0; i < samples.Length; i++)
        {
            var at = output.Slice(i * bytesPerSample, bytesPerSample);
            // NaN would pass through the clamp in Quantize and has no defined integer value, so it
            // is written as silence, in the float format too.
            var sample = float.IsNaN(samples[i]) ? 0f : samples[i];
            switch (format)
            {
                case WavSampleFormat.Pcm8:
                    // Quantize gives -128..127, and adding 128 moves that to the unsigned range
                    // 0..255.
                    at[0] = (byte)(Quantize(sample, 128) + 128);
                    break;
                case WavSampleFormat.Pcm16:
                    // At this scale 0.5 becomes 16384, while 1.0 would be 32768 and is clamped to
                    // 32767 to fit a short.
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)Quantize(sample, 32768));
                    break;
                case WavSampleFormat.Pcm24:
                    // The low three bytes of the two's complement value are stored, lowest first,
                    // which is the layout Decode sign-extends.
                    var value = Quantize(sample, 8388608);
                    at[0] = (byte)value;
                    at[1] = (byte)(value >> 8);
                    at[2] = (byte)(value >> 16);
                    break;
                default:
                    // Unlike the PCM cases, samples beyond -1..1 are kept as they are.
                    BinaryPrimitives.WriteSingleLittleEndian(at, sample);
                    break;
            }
        }
    }

    /// <summary>-1..1 to a signed integer of full scale <paramref name="scale"/>, clamped to its range.</summary>
    private static int Quantize(float sample, int scale)
        => (int)Math.Clamp(Math.Round((double)sample * scale), -scale, scale - 1);

    /// <summary>
    /// A new format must be added here and in the switches of ReadFormat, Decode and Encode; the
    /// last two treat any format they don't list as 32-bit float.
    /// </summary>
    private static int BytesPerSample(WavSampleFormat format) => format switch
    {
        WavSampleFormat.Pcm8 => 1,
        WavSampleFormat.Pcm16 => 2,
        WavSampleFormat.Pcm24 => 3,
        WavSampleFormat.Float32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown WAV sample format."),
    };

    /// <summary>
    /// Matches exactly, including case and the trailing space of "fmt ". The caller must make sure
    /// that four bytes exist at the offset.
    /// </summary>
    private static bool IsTag(ReadOnlySpan<byte> data, int offset, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            if (data[offset + i] != tag[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw, even inside a
    /// switch expression.
    /// </summary>
    private static InvalidDataException Malformed(string name, string problem)
        => new($"WAV \"{name}\" can't be read: {problem}.");

    /// <summary>
    /// Built only by ReadFormat after its checks, so BlockAlign equals Channels times the bytes per
    /// sample.
    /// </summary>
    private readonly record struct Format(WavSampleFormat Encoding, int Channels, int SampleRate, int BlockAlign);
}
