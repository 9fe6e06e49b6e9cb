namespace Vessa;

/// <summary>A sawyer lost his balance: the camera widens and the stage fails.</summary>
public sealed class GameOverCameraMessageBrokerData
{
}
