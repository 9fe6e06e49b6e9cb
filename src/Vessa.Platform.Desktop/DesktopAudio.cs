using Vessa.Platform;

namespace Vessa.Platform.Desktop;

/// <summary>Plays the world's audio sources on the sound device, when there is one.</summary>
public sealed class DesktopAudio : IDisposable
{
    /// <summary>Called once per frame after the world's step.</summary>
    public void Update(World world)
    {
    }

    public void Dispose()
    {
    }
}
