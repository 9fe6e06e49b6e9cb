/// <summary>The kinds of channel the sound manager plays on.</summary>
public enum SoundType
{
    BGM = 0,
    SE = 1,
    Environment = 2,
}
