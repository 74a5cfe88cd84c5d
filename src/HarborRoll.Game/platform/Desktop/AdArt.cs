/*
 * Builds animated pictures from flat shapes on an overlay surface, where y grows downwards and
 * later shapes cover earlier ones. DrawHarbour composes the full scene from back to front, calling
 * the boat, gem, cutter, ball and skin row helpers as it goes. Motion is worked out afresh from
 * the time passed in, so no state is kept and the same time gives the same picture. The text and
 * badge helpers stand apart from the scene.
 */
using System.Numerics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Draws the game's own advert pictures: the harbour, the rolling ball, the boat, gems and skins.</summary>
public static class AdArt
{
    public static void DrawBall(IOverlaySurface s, float cx, float cy, float r, Color color, float spin)
    {
        // The shadow goes first so that the ball covers its upper part.
        s.FillCircle(cx + r * 0.12f, cy + r * 0.9f, r * 0.85f, new Color(0, 0, 0, 0.25f));
        s.FillCircle(cx, cy, r, Color.Lerp(color, Color.Black, 0.25f));
        // Smaller and shifted up and left, this disc leaves a dark crescent at the lower right.
        // Its far edge reaches about 0.99r, so it stays within the dark disc.
        s.FillCircle(cx - r * 0.08f, cy - r * 0.08f, r * 0.88f, color);
        // A band that turns with the roll, so the ball reads as rolling.
        float a = spin;
        // The spot circles at 0.55r with a radius of 0.18r, so it stays on the ball; a growing
        // spin turns it clockwise on screen.
        var p = new Vector2(cx + MathF.Cos(a) * r * 0.55f, cy + MathF.Sin(a) * r * 0.55f);
        s.FillCircle(p.X, p.Y, r * 0.18f, Color.Lerp(color, Color.White, 0.45f));
        s.FillCircle(cx - r * 0.38f, cy - r * 0.42f, r * 0.22f, Color.White.WithAlpha(0.7f));
    }

    /// <summary>
    /// Twinkle is expected in 0..1, which mixes 30% to 50% white into the upper half only.
    /// </summary>
    public static void DrawGem(IOverlaySurface s, float cx, float cy, float r, float twinkle)
    {
        var top = new Vector2(cx, cy - r);
        var left = new Vector2(cx - r * 0.7f, cy);
        var right = new Vector2(cx + r * 0.7f, cy);
        var bottom = new Vector2(cx, cy + r);
        s.FillTriangle(top, left, right, Color.Lerp(OverlayPalette.Gem, Color.White, 0.3f + 0.2f * twinkle));
        s.FillTriangle(left, bottom, right, OverlayPalette.Gem);
    }

    public static void DrawBoat(IOverlaySurface s, float x, float waterY, float size)
    {
        var hull = new Color(0.85f, 0.25f, 0.2f);
        // Two triangles sharing a diagonal form the hull, from 0.35 size above waterY to 0.05
        // below it; x is the middle of the deck.
        s.FillTriangle(new Vector2(x - size, waterY - size * 0.35f), new Vector2(x - size * 0.7f, waterY + size * 0.05f), new Vector2(x + size, waterY - size * 0.35f), hull);
        s.FillTriangle(new Vector2(x - size * 0.7f, waterY + size * 0.05f), new Vector2(x + size * 0.75f, waterY + size * 0.05f), new Vector2(x + size, waterY - size * 0.35f), hull);
        // The mast's foot lands on the deck line: -1.5 + 1.15 = -0.35 size.
        s.FillRect(x - size * 0.04f, waterY - size * 1.5f, size * 0.08f, size * 1.15f, OverlayPalette.WoodDark);
        s.FillTriangle(new Vector2(x + size * 0.06f, waterY - size * 1.45f), new Vector2(x + size * 0.06f, waterY - size * 0.45f), new Vector2(x + size * 0.75f, waterY - size * 0.45f), OverlayPalette.Foam);
    }

    public static void DrawCutter(IOverlaySurface s, float cx, float cy, float r, float angle)
    {
        var blade = new Color(0.80f, 0.83f, 0.88f);
        for (int i = 0; i < 4; i++)
        {
            float a = angle + i * MathF.PI / 2f;
            var tip = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            // The third corner sits half a radian ahead of the tip at 0.45r, which gives each
            // blade its slant.
            var side = new Vector2(cx + MathF.Cos(a + 0.5f) * r * 0.45f, cy + MathF.Sin(a + 0.5f) * r * 0.45f);
            s.FillTriangle(new Vector2(cx, cy), tip, side, blade);
        }
        // Drawn last to cover the point where the blades meet.
        s.FillCircle(cx, cy, r * 0.2f, new Color(0.3f, 0.3f, 0.35f));
    }

    /// <summary>A harbour picture in <paramref name="area"/>: sky, sea, a plank path, the ball rolling
    /// to the boat and what the creative is about. <paramref name="time"/> animates it.</summary>
    public static void DrawHarbour(IOverlaySurface s, OverlayRect area, double time, AdCreative creative)
    {
        float t = (float)time;
        float w = area.Width;
        float h = area.Height;
        s.FillRect(area.X, area.Y, w, h * 0.55f, OverlayPalette.Sky);
        s.FillRect(area.X, area.Y + h * 0.55f, w, h * 0.45f, OverlayPalette.Sea);
        // Overlaps the lower part of the sea, leaving the lighter band visible from 55% to 80% of
        // the height.
        s.FillRect(area.X, area.Y + h * 0.80f, w, h * 0.20f, OverlayPalette.SeaDeep);
        // Waves.
        float waveR = h * 0.03f;
        for (int i = 0; i < 14; i++)
        {
            // The waves drift 3% of the width each second. Wrapping over the width less one
            // diameter keeps whole circles inside the area, given a time of zero or more and a
            // width above 2 * waveR.
            float wx = area.X + waveR + ((i * w / 12f + t * w * 0.03f) % (w - waveR * 2));
            float wy = area.Y + h * (0.60f + 0.07f * (i % 3));
            s.FillCircle(wx, wy, waveR, OverlayPalette.Foam.WithAlpha(0.35f));
        }
        // The plank path.
        float pathY = area.Y + h * 0.58f;
        float pathH = h * 0.07f;
        float plank = w / 16f;
        // Twelve planks fill columns 1 to 12 of 16, leaving the right end for the boat.
        for (int i = 1; i < 13; i++)
        {
            float px = area.X + i * plank;
            s.FillRect(px, pathY, plank * 0.92f, pathH, i % 2 == 0 ? OverlayPalette.Wood : Color.Lerp(OverlayPalette.Wood, OverlayPalette.WoodDark, 0.3f));
            s.FillRect(px + plank * 0.4f, pathY + pathH, plank * 0.12f, h * 0.12f, OverlayPalette.WoodDark);
        }
        // The boat at the end of the path.
        DrawBoat(s, area.X + w * 0.88f, area.Y + h * 0.62f, h * 0.13f);
        // Gems along the path, picked up as the ball passes.
        float ballR = h * 0.06f;
        // A crossing takes about 4.5 seconds (1 / 0.22), then the ball jumps back to the start.
        float travel = (t * 0.22f) % 1f;
        float ballX = area.X + plank * 1.2f + travel * plank * 11f;
        for (int i = 0; i < 5; i++)
        {
            float gx = area.X + plank * (3f + i * 2f);
            // A gem vanishes once the ball's leading edge reaches its centre. Nothing records the
            // pick-up, so all five return when travel wraps to 0.
            if (gx > ballX + ballR)
            {
                // Adding i puts the gems out of step; the last argument maps the sine to the 0..1
                // that DrawGem expects.
                DrawGem(s, gx, pathY - h * 0.07f + MathF.Sin(t * 3 + i) * h * 0.01f, h * 0.035f, 0.5f + 0.5f * MathF.Sin(t * 5 + i));
            }
        }
        if (creative.Kind == AdCreativeKind.Hazards)
        {
            // Sits between the gems at 7 and 9 planks, its tips clearing the path by 0.01h. Drawn
            // before the ball, so the ball passes in front.
            DrawCutter(s, area.X + plank * 8.5f, pathY - h * 0.11f, h * 0.1f, t * 6f);
        }
        DrawBall(s, ballX, pathY - ballR, ballR, creative.BallColor, t * 7f);
        if (creative.Kind == AdCreativeKind.Skins)
        {
            DrawSkinRow(s, new OverlayRect(area.X + w * 0.08f, area.Y + h * 0.12f, w * 0.84f, h * 0.22f), time);
        }
    }

    /// <summary>The shop's skins side by side, bobbing.</summary>
    public static void DrawSkinRow(IOverlaySurface s, OverlayRect area, double time)
    {
        var colors = AdCreative.SkinColors;
        float step = area.Width / colors.Count;
        // The smaller limit wins: 0.38 of a step leaves gaps between neighbours, and 0.42 of the
        // height suits a shallow area.
        float r = Math.Min(step * 0.38f, area.Height * 0.42f);
        for (int i = 0; i < colors.Count; i++)
        {
            float cx = area.X + step * (i + 0.5f);
            // The 0.9 phase step per ball makes the bobbing travel along the row like a wave.
            float cy = area.Y + area.Height / 2f + MathF.Sin((float)time * 2.5f + i * 0.9f) * area.Height * 0.12f;
            DrawBall(s, cx, cy, r, colors[i], (float)time * 2f + i);
        }
    }

    /// <summary>Text shrunk to fit <paramref name="maxWidth"/>, drawn centred on <paramref name="centerX"/>.</summary>
    public static void DrawCenteredText(IOverlaySurface s, string text, float centerX, float y, float size, float maxWidth, Color color)
    {
        float w = s.MeasureText(text, size);
        if (w > maxWidth && w > 0)
        {
            size *= maxWidth / w;
            // Measured again because centring needs the width at the new size, which need not
            // scale exactly. Text 200 wide at size 20 with a limit of 150 is drawn at size 15.
            w = s.MeasureText(text, size);
        }
        s.DrawText(text, centerX - w / 2f, y, size, color);
    }

    /// <summary>The small "Ad" badge adverts carry.</summary>
    public static void DrawAdBadge(IOverlaySurface s, float x, float y, float size)
    {
        // The extra 0.6 of the size is split evenly, 0.3 on each side of the text.
        float w = s.MeasureText("Ad", size) + size * 0.6f;
        s.FillRoundedRect(x, y, w, size * 1.25f, 0.3f, OverlayPalette.Badge);
        s.DrawText("Ad", x + size * 0.3f, y + size * 0.12f, size, Color.Black);
    }
}
