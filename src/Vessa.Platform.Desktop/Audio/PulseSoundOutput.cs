using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Plays through a PulseAudio server (or PipeWire's PulseAudio service) with libpulse's simple API, so the game owns
/// the connection: a write that fails tells at once that the server went away, and a new connection can be made
/// when it is back. The library is loaded when first needed; without it this kind of output is never there.
/// </summary>
internal sealed unsafe class PulseSoundOutput : ISoundOutput
{
    private const int PlaybackDirection = 1;
    private const int Float32LittleEndian = 5;
    private const uint Default = uint.MaxValue;

    private readonly nint connection;
    private readonly AudioMixer mixer;
    private readonly float[] block;

    private PulseSoundOutput(nint connection, AudioMixer mixer)
    {
        this.connection = connection;
        this.mixer = mixer;
        // 10 ms a write; the server keeps about 80 ms queued ahead of what is heard, enough to ride out a busy moment.
        block = new float[mixer.SampleRate / 100 * mixer.Channels];
    }

    public string Name => "PulseAudio";

    public bool Play()
    {
        mixer.Mix(block);
        var api = Library.Api!;
        int error;
        fixed (float* samples = block)
        {
            return api.Write(connection, samples, (nuint)(block.Length * sizeof(float)), &error) >= 0;
        }
    }

    /// <summary>Lets the server play what it holds (the last fade), then disconnects.</summary>
    public void Dispose()
    {
        var api = Library.Api!;
        int error;
        api.Drain(connection, &error);
        api.Free(connection);
    }

    /// <summary>Connects to the default server as a playback stream of 32-bit floats.</summary>
    public sealed class Opener(string applicationName) : ISoundOutputOpener
    {
        public ISoundOutput? TryOpen(AudioMixer mixer)
        {
            var sampleRate = mixer.SampleRate;
            var channels = mixer.Channels;
            if (Library.Api is not { } api)
            {
                return null;
            }

            var spec = new SampleSpec { Format = Float32LittleEndian, Rate = (uint)sampleRate, Channels = (byte)channels };
            var bytesPerMillisecond = (uint)(sampleRate * channels * sizeof(float) / 1000);
            var buffering = new BufferAttributes
            {
                MaxLength = Default,
                TargetLength = bytesPerMillisecond * 80,
                PreBuffer = Default,
                MinimumRequest = bytesPerMillisecond * 10,
                FragmentSize = Default,
            };
            var name = Marshal.StringToCoTaskMemUTF8(applicationName);
            var stream = Marshal.StringToCoTaskMemUTF8("game");
            try
            {
                int error;
                var connection = api.New(0, name, PlaybackDirection, 0, stream, &spec, 0, &buffering, &error);
                return connection == 0 ? null : new PulseSoundOutput(connection, mixer);
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
                Marshal.FreeCoTaskMem(stream);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    private sealed class Library
    {
        private static readonly Lazy<Library?> Loaded = new(Load);

        private Library(nint handle)
        {
            New = (delegate* unmanaged<nint, nint, int, nint, nint, SampleSpec*, nint, BufferAttributes*, int*, nint>)NativeLibrary.GetExport(handle, "pa_simple_new");
            Write = (delegate* unmanaged<nint, void*, nuint, int*, int>)NativeLibrary.GetExport(handle, "pa_simple_write");
            Drain = (delegate* unmanaged<nint, int*, int>)NativeLibrary.GetExport(handle, "pa_simple_drain");
            Free = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(handle, "pa_simple_free");
        }

        public static Library? Api => Loaded.Value;

        public delegate* unmanaged<nint, nint, int, nint, nint, SampleSpec*, nint, BufferAttributes*, int*, nint> New { get; }

        public delegate* unmanaged<nint, void*, nuint, int*, int> Write { get; }

        public delegate* unmanaged<nint, int*, int> Drain { get; }

        public delegate* unmanaged<nint, void> Free { get; }

        private static Library? Load()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libpulse-simple.so.0", out var handle))
            {
                return null;
            }

            try
            {
                return new Library(handle);
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
