using System.Numerics;
using Raylib_cs;
using EngineColor = HarborRoll.Engine.Color;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// Draws the overlays into the game window with Raylib, inside the host's frame. The font is a
/// system sans-serif found at first use, or Raylib's built-in font when there is none.
/// </summary>
public sealed class RaylibAdSurface : IAdSurface
{
    private const int FontBaseSize = 64;
    private Font font;
    private bool fontReady;
    private bool ownsFont;

    public static RaylibAdSurface Shared { get; } = new();

    private Font CurrentFont
    {
        get
        {
            if (!fontReady)
            {
                fontReady = true;
                font = Raylib.GetFontDefault();
                string? path = SystemFontFinder.FindSansBold();
                if (path != null)
                {
                    var loaded = Raylib.LoadFontEx(path, FontBaseSize, null!, 0);
                    if (Raylib.IsFontValid(loaded))
                    {
                        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                        font = loaded;
                        ownsFont = true;
                    }
                }
            }
            return font;
        }
    }

    public void FillRect(float x, float y, float width, float height, EngineColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));

    public void FillRoundedRect(float x, float y, float width, float height, float roundness, EngineColor color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), Math.Clamp(roundness, 0f, 1f), 12, ToRaylib(color));

    public void DrawRectLines(float x, float y, float width, float height, float thickness, EngineColor color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, ToRaylib(color));

    public void FillCircle(float centerX, float centerY, float radius, EngineColor color) =>
        Raylib.DrawCircleV(new Vector2(centerX, centerY), radius, ToRaylib(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        // Raylib draws a triangle only when its corners run counter-clockwise on the screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EngineColor color) =>
        Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));

    // Overlay text is never drawn below the game's smallest readable size, and is measured as drawn.
    public void DrawText(string text, float x, float y, float size, EngineColor color) =>
        Raylib.DrawTextEx(CurrentFont, text, new Vector2(x, y), Readable(size), Spacing(Readable(size)), ToRaylib(color));

    private static float Readable(float size) => MathF.Max(size, HarborRoll.Engine.Rendering.UiRenderer.MinTextPixels);

    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(CurrentFont, text, Readable(size), Spacing(Readable(size))).X;

    /// <summary>Lets go of the loaded font (before the window closes).</summary>
    public void Unload()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }
        ownsFont = false;
        fontReady = false;
    }

    private static float Spacing(float size) => size / 20f;

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
