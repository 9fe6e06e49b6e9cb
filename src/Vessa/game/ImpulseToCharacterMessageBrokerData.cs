using System.Numerics;

namespace Vessa;

/// <summary>A push on a character, by direction and strength.</summary>
public sealed class ImpulseToCharacterMessageBrokerData
{
    public Vector3 Direction;
    public float Power;
}
