using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>On-screen joystick: horizontal and vertical deflection in -1..1 with the vector no longer
/// than 1; both 0 while released. Dragged with the pointer, or driven by a gamepad stick.</summary>
public sealed class Joystick : Component
{
    private Vector2 deflection;

    public float Horizontal => deflection.X;

    public float Vertical => deflection.Y;

    public Vector2 Deflection => deflection;

    /// <summary>Sets the deflection, clamped to the unit disc.</summary>
    public void SetDeflection(Vector2 value)
    {
        if (float.IsNaN(value.X) || float.IsNaN(value.Y))
        {
            value = Vector2.Zero;
        }
        float len = value.Length();
        deflection = len > 1f ? value / len : value;
    }

    /// <summary>A touch is holding the stick (kept by the UI system).</summary>
    public bool IsHeld { get; internal set; }

    public void ReleaseStick() => deflection = Vector2.Zero;

    /// <summary>
    /// Deflection for a pointer at <paramref name="point"/> (screen pixels, y down) on a joystick laid out
    /// in <paramref name="rect"/>: the offset from the centre over the radius (half the smaller side),
    /// y up, clamped to the unit disc.
    /// </summary>
    public static Vector2 DeflectionFor(ScreenRect rect, Vector2 point)
    {
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0f || float.IsNaN(point.X) || float.IsNaN(point.Y))
        {
            return Vector2.Zero;
        }
        var c = rect.Center;
        var d = new Vector2((point.X - c.X) / radius, (c.Y - point.Y) / radius);
        float len = d.Length();
        return len > 1f ? d / len : d;
    }
}
