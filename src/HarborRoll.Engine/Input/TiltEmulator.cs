using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Emulates the accelerometer of a device lying face up: the tilt (x across the screen, y along it, each
/// -1..1) eases towards a target given by held keys or a gamepad stick and back to 0 when they are let
/// go. The easing is exponential with <see cref="TimeConstant"/>, so it does not depend on the frame
/// rate; z is the remaining share of gravity, pointing away from the screen (-1 when flat).
/// </summary>
public sealed class TiltEmulator
{
    /// <summary>Seconds for the tilt to cover about 63% of the way to its target.</summary>
    public const float TimeConstant = 0.15f;

    private Vector2 tilt;

    public Vector2 Tilt => tilt;

    public Vector3 Acceleration
    {
        get
        {
            float rest = 1f - tilt.X * tilt.X - tilt.Y * tilt.Y;
            return new Vector3(tilt.X, tilt.Y, -MathF.Sqrt(MathF.Max(0f, rest)));
        }
    }

    /// <summary>The tilt the keys and stick ask for: right/up positive, each axis clamped to -1..1.</summary>
    public static Vector2 TargetFrom(bool left, bool right, bool up, bool down, Vector2 stick)
    {
        float x = (right ? 1f : 0f) - (left ? 1f : 0f) + Finite(stick.X);
        float y = (up ? 1f : 0f) - (down ? 1f : 0f) + Finite(stick.Y);
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    /// <summary>Eases the tilt towards <paramref name="target"/> over <paramref name="deltaTime"/> seconds.</summary>
    public void Update(Vector2 target, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }
        target = new Vector2(Math.Clamp(Finite(target.X), -1f, 1f), Math.Clamp(Finite(target.Y), -1f, 1f));
        float k = 1f - MathF.Exp(-deltaTime / TimeConstant);
        tilt += (target - tilt) * k;
        if (Vector2.DistanceSquared(tilt, target) < 1e-8f)
        {
            tilt = target;
        }
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
