/*
 * Holds the volume settings as a value that is replaced, not edited: no public member changes a
 * field, and WithMute builds a new instance through the checking constructor.
 */
using System.Text.Json.Serialization;

namespace Vessa;

/// <summary>The volume settings: factors from 0 to 1 on every channel and per kind of channel, and a mute switch.</summary>
public sealed class SoundVolume
{
    /// <summary>
    /// The initial value 1 leaves a channel unscaled, and it stays in force when deserialized JSON
    /// has no entry for the field.
    /// </summary>
    [JsonInclude] private float masterVolume = 1f;
    [JsonInclude] private float bgmVolume = 1f;
    [JsonInclude] private float seVolume = 1f;
    [JsonInclude] private float environmentalSoundVolume = 1f;
    [JsonInclude] private bool isMute;

    /// <summary>
    /// With two public constructors the JSON serializer picks this parameterless one and then fills
    /// the fields marked JsonInclude.
    /// </summary>
    public SoundVolume()
    {
    }

    public SoundVolume(float masterVolume = 1f, float bgmVolume = 1f, float seVolume = 1f, float environmentalSoundVolume = 1f, bool isMute = false)
    {
        this.masterVolume = Factor(masterVolume, nameof(masterVolume));
        this.bgmVolume = Factor(bgmVolume, nameof(bgmVolume));
        this.seVolume = Factor(seVolume, nameof(seVolume));
        this.environmentalSoundVolume = Factor(environmentalSoundVolume, nameof(environmentalSoundVolume));
        this.isMute = isMute;
    }

    public float MasterVolume => masterVolume;

    public float BGMVolume => bgmVolume;

    public float SEVolume => seVolume;

    public float EnvironmentalSoundVolume => environmentalSoundVolume;

    public bool IsMute => isMute;

    /// <summary>These settings with the mute switch set to <paramref name="mute"/>.</summary>
    public SoundVolume WithMute(bool mute) => new(masterVolume, bgmVolume, seVolume, environmentalSoundVolume, mute);

    private static float Factor(float value, string name)
    {
        // Written as a negated range so that NaN, which fails both comparisons, is refused too; 0
        // and 1 pass.
        if (!(value >= 0f && value <= 1f))
        {
            throw new ArgumentOutOfRangeException(name, value, "A volume factor must be from 0 to 1.");
        }

        return value;
    }
}
