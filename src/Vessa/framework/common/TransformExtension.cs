/*
 * Derives the opposite directions of a transform by negating its own, and changes single
 * components of its position, scale and angles. A setter reads the whole vector, replaces one
 * component in a copy and assigns that copy back, so setting two axes takes two reads and two
 * assignments. The methods hold no state and pass values on without a range check.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>Directions and one-axis setters of a transform; each setter keeps the other two axes.</summary>
public static class TransformExtension
{
    /// <summary>
    /// Negates all three components: a Right of (0.6, 0, 0.8) gives (-0.6, 0, -0.8), the same
    /// length.
    /// </summary>
    public static Vector3 GetLeft(this Transform transform) => -transform.Right;

    public static Vector3 GetDown(this Transform transform) => -transform.Up;

    public static Vector3 GetBack(this Transform transform) => -transform.Forward;

    public static void SetPositionX(this Transform transform, in float x) => transform.Position = transform.Position with { X = x };

    public static void SetPositionY(this Transform transform, in float y) => transform.Position = transform.Position with { Y = y };

    public static void SetPositionZ(this Transform transform, in float z) => transform.Position = transform.Position with { Z = z };

    public static void SetLocalPositionX(this Transform transform, in float x) => transform.LocalPosition = transform.LocalPosition with { X = x };

    public static void SetLocalPositionY(this Transform transform, in float y) => transform.LocalPosition = transform.LocalPosition with { Y = y };

    public static void SetLocalPositionZ(this Transform transform, in float z) => transform.LocalPosition = transform.LocalPosition with { Z = z };

    /// <summary>
    /// Zero and negative factors are passed on as given: from (2, 2, 2), x = 0 assigns (0, 2, 2).
    /// </summary>
    public static void SetLocalScaleX(this Transform transform, in float x) => transform.LocalScale = transform.LocalScale with { X = x };

    public static void SetLocalScaleY(this Transform transform, in float y) => transform.LocalScale = transform.LocalScale with { Y = y };

    public static void SetLocalScaleZ(this Transform transform, in float z) => transform.LocalScale = transform.LocalScale with { Z = z };

    /// <summary>
    /// The angle is not wrapped here: x = 450 is assigned as 450. The other two angles are written
    /// back as the getter reports them at the time of the call.
    /// </summary>
    public static void SetEulerAnglesX(this Transform transform, in float x) => transform.EulerAngles = transform.EulerAngles with { X = x };

    public static void SetEulerAnglesY(this Transform transform, in float y) => transform.EulerAngles = transform.EulerAngles with { Y = y };

    public static void SetEulerAnglesZ(this Transform transform, in float z) => transform.EulerAngles = transform.EulerAngles with { Z = z };

    public static void SetLocalEulerAnglesX(this Transform transform, in float x) => transform.LocalEulerAngles = transform.LocalEulerAngles with { X = x };

    public static void SetLocalEulerAnglesY(this Transform transform, in float y) => transform.LocalEulerAngles = transform.LocalEulerAngles with { Y = y };

    public static void SetLocalEulerAnglesZ(this Transform transform, in float z) => transform.LocalEulerAngles = transform.LocalEulerAngles with { Z = z };
}
