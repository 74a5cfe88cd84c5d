using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>A rectangle on the screen in pixels: (X, Y) is the top-left corner, y grows downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The same rectangle shrunk by <paramref name="amount"/> pixels on every side (never below zero size).</summary>
    public ScreenRect Inset(float amount)
    {
        float w = MathF.Max(0f, Width - 2f * amount);
        float h = MathF.Max(0f, Height - 2f * amount);
        return new ScreenRect(X + (Width - w) * 0.5f, Y + (Height - h) * 0.5f, w, h);
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
