using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// What overlays drawn over the game and its UI (see <see cref="Hosting.DesktopHost.Overlays"/>) draw
/// with: filled shapes and text in window pixels, origin at the top-left. The desktop host draws it
/// into the window with the UI's bold font; tests record it.
/// </summary>
public interface IOverlaySurface
{
    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>A rectangle with rounded corners; <paramref name="roundness"/> 0..1 of the shorter side.</summary>
    void FillRoundedRect(float x, float y, float width, float height, float roundness, Color color);

    void DrawRectLines(float x, float y, float width, float height, float thickness, Color color);

    void FillCircle(float centerX, float centerY, float radius, Color color);

    /// <summary>A filled triangle; the corners may come in either winding.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Text with its top-left corner at (x, y); <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/>.</summary>
    float MeasureText(string text, float size);
}
