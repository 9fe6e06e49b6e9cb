/*
 * Replaces one component of a rigid body's velocity or position by reading the whole vector,
 * copying it with that component changed and assigning the copy back.
 */
using Vessa.Platform;

namespace Vessa;

/// <summary>One-axis setters of a rigid body's velocity and position; each keeps the other two axes.</summary>
public static class RigidbodyExtension
{
    public static void SetVelocityX(this Rigidbody rigidbody, in float x) => rigidbody.Velocity = rigidbody.Velocity with { X = x };

    public static void SetVelocityY(this Rigidbody rigidbody, in float y) => rigidbody.Velocity = rigidbody.Velocity with { Y = y };

    public static void SetVelocityZ(this Rigidbody rigidbody, in float z) => rigidbody.Velocity = rigidbody.Velocity with { Z = z };

    /// <summary>
    /// With Position at (1, 2, 3), x = 5 assigns (5, 2, 3): the whole vector is written, with Y and
    /// Z as just read.
    /// </summary>
    public static void SetPositionX(this Rigidbody rigidbody, in float x) => rigidbody.Position = rigidbody.Position with { X = x };

    public static void SetPositionY(this Rigidbody rigidbody, in float y) => rigidbody.Position = rigidbody.Position with { Y = y };

    public static void SetPositionZ(this Rigidbody rigidbody, in float z) => rigidbody.Position = rigidbody.Position with { Z = z };
}
