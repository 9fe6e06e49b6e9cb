using System.Diagnostics.CodeAnalysis;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Plays the app's audio: one looping BGM channel, one looping environmental channel and a pool of 32 effect
/// channels. Clips are named by the caller, loaded on first use and kept for the rest of the run.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names this constant maxSourceCount.")]
    private const int maxSourceCount = 32;

    /// <summary>A volume argument that asks for no volume of its own: the settings' levels alone.</summary>
    public const float NoVolume = -1f;

    /// <summary>The preferences entry that keeps the player's mute switch between launches ("1" muted).</summary>
    public const string MutePreferenceKey = "SoundMute";

    private readonly List<AudioSource> seSourceList = new(maxSourceCount);
    private readonly Dictionary<AudioSource, (SoundType Type, float Volume)> requested = new(maxSourceCount + 2, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, AudioClip> audioDictionary = new(StringComparer.Ordinal);
    private SoundVolume? soundVolume = new();
    private AudioSource bgmSource = null!;
    private AudioSource environmentalSoundSource = null!;

    /// <summary>
    /// The volume settings; none plays every channel at the requested volume alone. New settings apply at once, to
    /// the sounds already playing too (a mute silences the background track as well as the next effect).
    /// </summary>
    public SoundVolume? SoundVolume
    {
        get => soundVolume;
        set
        {
            soundVolume = value;
            foreach (var (source, request) in requested)
            {
                source.Volume = GetVolume(request.Type, request.Volume);
            }
        }
    }

    /// <summary>Whether the volume settings mute every channel.</summary>
    public bool IsMute => soundVolume?.IsMute ?? false;

    /// <summary>Mutes or unmutes every channel through the volume settings, and keeps the choice for the next launch.</summary>
    public void SetMute(bool mute)
    {
        SoundVolume = (soundVolume ?? new SoundVolume()).WithMute(mute);
        var preferences = Application.Preferences;
        preferences.SetInt(MutePreferenceKey, mute ? 1 : 0);
        try
        {
            preferences.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The mute switch could not be saved: {exception.Message}");
        }
    }

    /// <summary>The effect pool, in creation order.</summary>
    public IReadOnlyList<AudioSource> SESources => seSourceList;

    public AudioSource BGMSource => bgmSource;

    public AudioSource EnvironmentalSoundSource => environmentalSoundSource;

    /// <summary>Every clip loaded so far, by the name the caller gave; BGM, effects and environmental sounds share it.</summary>
    public IReadOnlyDictionary<string, AudioClip> LoadedClips => audioDictionary;

    public void PlayBGM(string bgmName, float volume = NoVolume)
    {
        ArgumentNullException.ThrowIfNull(bgmName);
        if (bgmSource.Clip is { } current && current.Name == bgmName)
        {
            return;
        }

        PlayNamed(bgmName, SoundType.BGM, isLoop: true, volume, pitch: 1f);
    }

    public void SetBGMPitch(float value) => bgmSource.Pitch = value;

    public void StopBGM() => StopAndClear(bgmSource);

    /// <summary>Plays an effect on a free pool channel; unless <paramref name="canDuplicated"/>, first stops one channel already playing it.</summary>
    public void PlaySE(string seName, bool isLoop = false, float volume = 0.5f, float pitch = 1f, bool canDuplicated = false)
    {
        ArgumentNullException.ThrowIfNull(seName);
        if (!canDuplicated)
        {
            StopSE(seName);
        }

        PlayNamed(seName, SoundType.SE, isLoop, volume, pitch);
    }

    /// <summary>Stops every pool channel and clears its clip.</summary>
    public void StopSE()
    {
        for (var i = 0; i < seSourceList.Count; i++)
        {
            StopAndClear(seSourceList[i]);
        }
    }

    /// <summary>Stops the first playing pool channel whose clip has that name.</summary>
    public void StopSE(string seName)
    {
        for (var i = 0; i < seSourceList.Count; i++)
        {
            var source = seSourceList[i];
            if (source.IsPlaying && source.Clip is { } clip && clip.Name == seName)
            {
                StopAndClear(source);
                return;
            }
        }
    }

    public void PlayEnvironmentalSound(string soundName, float volume = NoVolume)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        if (environmentalSoundSource.Clip is { } current && current.Name == soundName)
        {
            return;
        }

        PlayNamed(soundName, SoundType.Environment, isLoop: true, volume, pitch: 1f);
    }

    public void StopEnvironmentalSound() => StopAndClear(environmentalSoundSource);

    protected override void OnCreated()
    {
        base.OnCreated();
        for (var i = 0; i < maxSourceCount; i++)
        {
            seSourceList.Add(AddComponent<AudioSource>());
        }

        bgmSource = AddComponent<AudioSource>();
        bgmSource.Loop = true;
        environmentalSoundSource = AddComponent<AudioSource>();
        environmentalSoundSource.Loop = true;
        if (Application.Preferences.GetInt(MutePreferenceKey) == 1)
        {
            soundVolume = (soundVolume ?? new SoundVolume()).WithMute(true);
        }
    }

    // M switches the sound off and on, on every screen.
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.M))
        {
            SetMute(!IsMute);
        }
    }

    internal void Play(AudioClip clip, SoundType soundType, bool isLoop = false, float vol = NoVolume, float pitch = 1f)
    {
        var source = soundType switch
        {
            SoundType.BGM => bgmSource,
            SoundType.SE => GetNotPlayingSESource(),
            SoundType.Environment => environmentalSoundSource,
            _ => throw new ArgumentOutOfRangeException(nameof(soundType), soundType, "Unknown kind of sound."),
        };

        if (source is null)
        {
            // Nothing takes a channel away from a playing effect.
            EngineLog.Warning($"All {maxSourceCount} effect channels are playing; \"{clip.Name}\" is not played.");
            return;
        }

        source.Clip = clip;
        source.Loop = isLoop;
        source.Volume = GetVolume(soundType, vol);
        requested[source] = (soundType, vol);
        source.Pitch = pitch;
        source.Play();
    }

    /// <summary>
    /// The channel volume: <paramref name="vol"/> (or full when it is <see cref="NoVolume"/>) times the master level
    /// and the level of the kind; 0 when muted.
    /// </summary>
    internal float GetVolume(SoundType soundType, float vol = NoVolume)
    {
        var noVolumeOfItsOwn = vol == NoVolume;
        if (soundVolume is not { } settings)
        {
            return noVolumeOfItsOwn ? 1f : vol;
        }

        if (settings.IsMute)
        {
            return 0f;
        }

        var v = noVolumeOfItsOwn ? settings.MasterVolume : settings.MasterVolume * vol;
        return soundType switch
        {
            SoundType.BGM => v * settings.BGMVolume,
            SoundType.SE => v * settings.SEVolume,
            SoundType.Environment => v * settings.EnvironmentalSoundVolume,
            _ => v,
        };
    }

    internal AudioSource? GetNotPlayingSESource()
    {
        for (var i = 0; i < seSourceList.Count; i++)
        {
            if (!seSourceList[i].IsPlaying)
            {
                return seSourceList[i];
            }
        }

        return null;
    }

    /// <summary>Plays a kept clip at once; otherwise loads it (BGM from the BGM folder, the rest from the effect folder) and plays it on arrival.</summary>
    private void PlayNamed(string name, SoundType soundType, bool isLoop, float volume, float pitch)
    {
        if (audioDictionary.TryGetValue(name, out var cached))
        {
            Play(cached, soundType, isLoop, volume, pitch);
            return;
        }

        LoadAndPlay(name, soundType, isLoop, volume, pitch);
    }

    // Apart from PlayNamed so that playing a kept clip does not allocate this method's closure.
    private void LoadAndPlay(string name, SoundType soundType, bool isLoop, float volume, float pitch)
    {
        var address = soundType == SoundType.BGM ? AssetPath.Sound.BGM(name) : AssetPath.Sound.SE(name);
        // A failed load has no handler here: it is reported as an unhandled stream error, and the next request tries again.
        AddressableAssetManager.LoadAsObservable<AudioClip>(address)
            .Subscribe(clip =>
            {
                Play(clip, soundType, isLoop, volume, pitch);
                audioDictionary.TryAdd(name, clip);
            })
            .AddTo(this);
    }

    private static void StopAndClear(AudioSource source)
    {
        source.Stop();
        source.Clip = null;
    }
}
