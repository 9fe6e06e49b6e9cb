namespace Vessa.Platform;

/// <summary>
/// Tracks the playback of every audio source at the start of each frame, with the frame's real (unscaled) delta,
/// so sounds keep their pace in slow motion and while the game is paused. Created with the first audio source
/// (or by asking the world for it); on creation it adds the WAV loader of <see cref="AudioClip"/>s to the world's
/// resources, so <c>Resources.Load&lt;AudioClip&gt;("Sound/SE/saw")</c> reads <c>Sound/SE/saw.wav</c>.
/// </summary>
public sealed class AudioSystem : IWorldSystem<AudioSystem>
{
    private readonly List<AudioSource> sources = new();
    private readonly GameClock clock;

    private AudioSystem(World world)
    {
        clock = world.Clock;
        world.Resources.AddLoader<AudioClip>(WavFile.LoadResource);
    }

    static AudioSystem IWorldSystem<AudioSystem>.Create(World world) => new(world);

    /// <summary>Every source that exists, in creation order (a sound backend mirrors them).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Input)
        {
            return;
        }

        var delta = clock.UnscaledDeltaTime;
        var frame = clock.FrameCount;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].Advance(delta, frame);
        }
    }

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);
}
