using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Draws overlays into the game window inside the host's frame, after the UI. Text uses the UI's bold
/// font (<see cref="UiFonts"/>, rasterised at the size it is drawn at) and is never drawn below the UI's
/// smallest readable size; it is measured as drawn.
/// </summary>
internal sealed class WindowOverlaySurface : IOverlaySurface
{
    public static WindowOverlaySurface Shared { get; } = new();

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), UiPainter.ToRaylib(color));

    public void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), Math.Clamp(roundness, 0f, 1f), 12, UiPainter.ToRaylib(color));

    public void DrawRectLines(float x, float y, float width, float height, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, UiPainter.ToRaylib(color));

    public void FillCircle(float centerX, float centerY, float radius, Color color) =>
        Raylib.DrawCircleV(new Vector2(centerX, centerY), radius, UiPainter.ToRaylib(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib draws a triangle only when its corners run counter-clockwise on the screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Raylib.DrawTriangle(a, b, c, UiPainter.ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(from, to, thickness, UiPainter.ToRaylib(color));

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        var font = UiFonts.Get(bold: true, Readable(size), text, out float drawSize);
        UiFonts.Draw(font, text, new Vector2(x, y), drawSize, UiPainter.ToRaylib(color));
    }

    public float MeasureText(string text, float size)
    {
        var font = UiFonts.Get(bold: true, Readable(size), text, out float drawSize);
        return UiFonts.Measure(font, text, drawSize);
    }

    private static float Readable(float size) => MathF.Max(size, UiRenderer.MinTextPixels);
}
