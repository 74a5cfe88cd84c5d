using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>Small vector and angle helpers shared by the engine and the game.</summary>
public static class Vec
{
    /// <summary>Two vectors count as equal when their squared distance is below 1e-10.</summary>
    public const float EqualityEpsilonSquared = 1e-10f;

    public static bool ApproxEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualityEpsilonSquared;

    public static bool IsZero(Vector3 v) => v.LengthSquared() < EqualityEpsilonSquared;

    /// <summary>Linear step of <paramref name="current"/> towards <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/>; returns the target when it is within the step. Never wraps.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float NormalizeDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // -1e-7 % 360 + 360 rounds to 360 in single precision.
        return r >= 360f ? 0f : r;
    }

    public static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);

    public static float ToDegrees(float radians) => radians * (180f / MathF.PI);

    /// <summary>Rotation from pitch (x), yaw (y) and roll (z) in degrees: roll is applied first,
    /// then pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ToRadians(euler.X));
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ToRadians(euler.Y));
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ToRadians(euler.Z));
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Pitch, yaw and roll in degrees, each in [0, 360), of a rotation built as in <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        float sinPitch = Math.Clamp(-forward.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            roll = 0f;
            yaw = MathF.Atan2(-right.Z, right.X);
        }
        else
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        return new Vector3(
            NormalizeDegrees(ToDegrees(pitch)),
            NormalizeDegrees(ToDegrees(yaw)),
            NormalizeDegrees(ToDegrees(roll)));
    }
}
