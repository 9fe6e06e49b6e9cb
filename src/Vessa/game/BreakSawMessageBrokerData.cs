namespace Vessa;

/// <summary>The saw bent too far and breaks at <see cref="BrokenCenter"/>, a world x position.</summary>
public sealed class BreakSawMessageBrokerData
{
    public float BrokenCenter;
}
