namespace Vessa;

/// <summary>
/// Published on the world's message broker for every vibration request: the desktop has no motor, so the game's
/// camera may shake for that long instead.
/// </summary>
public readonly record struct VibrationRequested(int Milliseconds);

/// <summary>One vibration request as the stand-in motor received it.</summary>
public readonly record struct VibrationRequest(VibrationType Type, int Milliseconds);
