using System.Numerics;

namespace Vessa.Platform;

/// <summary>The geometry of the IK solver: shortest-arc rotations and the analytic two-bone chain.</summary>
internal static class LimbMath
{
    private const float Epsilon = 1e-6f;

    /// <summary>The smallest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < Epsilon || toLength < Epsilon)
        {
            return Quaternion.Identity;
        }

        var a = from / fromLength;
        var b = to / toLength;
        var dot = Vector3.Dot(a, b);
        if (dot > 1f - 1e-7f)
        {
            return Quaternion.Identity;
        }

        if (dot < -1f + 1e-6f)
        {
            return Quaternion.CreateFromAxisAngle(AnyPerpendicular(a), MathF.PI);
        }

        var axis = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    public static Vector3 AnyPerpendicular(Vector3 direction)
    {
        var other = MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(direction, other));
    }

    /// <summary>
    /// Turns a three-bone chain so that its end reaches <paramref name="target"/> (or as close as the bones allow),
    /// with the middle joint bending towards <paramref name="pole"/>. Each bone turns by the shortest arc from where
    /// it points now, so the twist of the animated pose is kept.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole)
    {
        var root = upper.Position;
        var middle = lower.Position;
        var tip = end.Position;
        var upperLength = Vector3.Distance(root, middle);
        var lowerLength = Vector3.Distance(middle, tip);
        var toTarget = target - root;
        var distance = toTarget.Length();
        if (distance < Epsilon || upperLength < Epsilon || lowerLength < Epsilon)
        {
            return;
        }

        var direction = toTarget / distance;
        distance = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, (upperLength + lowerLength) * 0.9999f);
        var cosine = Math.Clamp((upperLength * upperLength + distance * distance - lowerLength * lowerLength) / (2f * upperLength * distance), -1f, 1f);
        var sine = MathF.Sqrt(MathF.Max(0f, 1f - cosine * cosine));

        var bend = BendDirection(direction, pole, middle - root);
        var joint = root + direction * (upperLength * cosine) + bend * (upperLength * sine);
        var reach = root + direction * distance;

        upper.Rotation = FromTo(middle - root, joint - root) * upper.Rotation;
        var newMiddle = lower.Position;
        lower.Rotation = FromTo(end.Position - newMiddle, reach - newMiddle) * lower.Rotation;
    }

    /// <summary>The unit direction across the chain's axis in which the middle joint goes.</summary>
    private static Vector3 BendDirection(Vector3 axis, Vector3 pole, Vector3 currentUpper)
    {
        var across = pole - axis * Vector3.Dot(pole, axis);
        if (across.LengthSquared() < 1e-8f)
        {
            across = currentUpper - axis * Vector3.Dot(currentUpper, axis);
        }

        return across.LengthSquared() < 1e-8f ? AnyPerpendicular(axis) : Vector3.Normalize(across);
    }
}
