using System.Numerics;
using Vessa.Platform;

namespace Vessa.App;

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    private float angle;

    public float DegreesPerSecond { get; set; } = 30f;

    protected override void OnUpdate()
    {
        angle = (angle + DegreesPerSecond * World.Clock.DeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0f, angle, 0f);
    }
}
