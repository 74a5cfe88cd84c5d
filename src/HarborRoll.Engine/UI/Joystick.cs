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

    public void ReleaseStick() => deflection = Vector2.Zero;
}
