using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Plays through Raylib's audio device (the system's default: WASAPI, Core Audio, ALSA, ...): one stream whose
/// callback pulls the mix on Raylib's audio thread. Raylib keeps one device per process and gives no word when it
/// stops: the output watches the callback, and a device that has not asked for samples for a while has gone away.
/// Such a device is left as it is (closing it can wait for ever on its stuck thread) and Raylib is not opened again.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    private static readonly TimeSpan SilenceBeforeLost = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);

    // Raylib's stream callback carries no context: the one open stream's mixer and its pull count live here.
    private static AudioMixer? streamMixer;
    private static long pulledFrames;

    private readonly AudioStream stream;
    private long lastSeenFrames = -1;
    private TimeSpan quietFor;
    private bool lost;

    private RaylibSoundOutput(AudioStream stream) => this.stream = stream;

    public string Name => "the system's default sound device";

    public bool Play()
    {
        Thread.Sleep(Poll);
        var pulled = Interlocked.Read(ref pulledFrames);
        if (pulled != lastSeenFrames)
        {
            lastSeenFrames = pulled;
            quietFor = TimeSpan.Zero;
            return true;
        }

        quietFor += Poll;
        lost = quietFor >= SilenceBeforeLost;
        return !lost;
    }

    public void Dispose()
    {
        Volatile.Write(ref streamMixer, null);
        if (lost)
        {
            return;
        }

        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var mixer = Volatile.Read(ref streamMixer);
        var channels = mixer?.Channels ?? 2;
        var samples = new Span<float>(buffer, (int)frames * channels);
        if (mixer is null)
        {
            samples.Clear();
        }
        else
        {
            mixer.Mix(samples);
        }

        Interlocked.Add(ref pulledFrames, frames);
    }

    /// <summary>Opens Raylib's device once per process: after it has gone away it stays closed.</summary>
    public sealed class Opener : ISoundOutputOpener
    {
        private bool tried;

        public ISoundOutput? TryOpen(AudioMixer mixer)
        {
            if (tried)
            {
                return null;
            }

            tried = true;
            try
            {
                Raylib.InitAudioDevice();
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }

            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }

            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, (uint)mixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }

            Volatile.Write(ref streamMixer, mixer);
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.PlayAudioStream(stream);
            return new RaylibSoundOutput(stream);
        }
    }
}
