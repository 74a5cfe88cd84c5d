/*
 * Describes an immutable rectangle by its top-left corner and size, with y growing downwards, for
 * laying out and hit-testing overlays.
 */
using System.Numerics;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>
    /// Too large an inset gives size 0, though the corner still moves by the full amount.
    /// </summary>
    public OverlayRect Inset(float by) => new(X + by, Y + by, Math.Max(0, Width - 2 * by), Math.Max(0, Height - 2 * by));
}
