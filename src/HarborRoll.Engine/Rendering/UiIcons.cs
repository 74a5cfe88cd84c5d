using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// The built-in vector icons, drawn from smooth UI shapes on a 24×24 design grid scaled into a square.
/// Icons are solid in one colour; their cut-outs (a keyhole, a door, a lens) are painted in
/// <c>cut</c>, or, while <see cref="BeginCutsErase"/> is in force (rendering into a texture), punched
/// through so they show what lies beneath.
/// </summary>
internal static class UiIcons
{
    private static bool cutsErase;
    private static bool erasing;

    public static readonly string[] Names =
    [
        "lock", "gem", "heart", "pause", "camera", "arrow_left", "arrow_right", "arrow_up", "arrow_down", "play",
        "gear", "trophy", "star", "back", "video", "home", "retry", "next", "hand", "ball", "check",
        "close", "plus", "sound", "bars", "games", "coin", "shop", "levels",
    ];

    /// <summary>Draws the icon centred on <paramref name="centre"/>, <paramref name="size"/> pixels square.
    /// Returns false for an unknown name (nothing is drawn).</summary>
    public static bool Draw(string name, Vector2 centre, float size, Color color, Color cut)
    {
        var g = new Grid(centre, size / 24f, color, cut);
        switch (name)
        {
            case "play":
                g.Poly(color, (8.5f, 5f), (8.5f, 19f), (19.5f, 12f));
                return true;
            case "pause":
                g.Box(6f, 5f, 10f, 19f, 1.4f, color);
                g.Box(14f, 5f, 18f, 19f, 1.4f, color);
                return true;
            case "next":
                g.Poly(color, (5.5f, 5f), (5.5f, 19f), (15.5f, 12f));
                g.Box(16f, 5f, 19.5f, 19f, 1.2f, color);
                return true;
            case "arrow_right":
                Arrow(g, 0f);
                return true;
            case "arrow_down":
                Arrow(g, MathF.PI / 2f);
                return true;
            case "arrow_left":
                Arrow(g, MathF.PI);
                return true;
            case "arrow_up":
                Arrow(g, -MathF.PI / 2f);
                return true;
            case "back":
                g.Lines(3.2f, color, (15f, 4.5f), (7.5f, 12f), (15f, 19.5f));
                return true;
            case "check":
                g.Lines(3.2f, color, (4.5f, 12.5f), (9.8f, 17.8f), (19.5f, 6.5f));
                return true;
            case "close":
                g.Lines(3.2f, color, (6f, 6f), (18f, 18f));
                g.Lines(3.2f, color, (18f, 6f), (6f, 18f));
                return true;
            case "plus":
                g.Lines(3.2f, color, (12f, 4.5f), (12f, 19.5f));
                g.Lines(3.2f, color, (4.5f, 12f), (19.5f, 12f));
                return true;
            case "home":
                g.Poly(color, (3.2f, 11.6f), (12f, 3.6f), (20.8f, 11.6f));
                g.Box(5.5f, 10f, 18.5f, 20.5f, 1.2f, color);
                g.Box(10f, 14f, 14f, 20.6f, 0.8f, cut);
                return true;
            case "lock":
                g.Ring(12f, 9.6f, 4.9f, 2.5f, color);
                g.Box(4.5f, 10f, 19.5f, 21f, 2.4f, color);
                g.Circle(12f, 14.6f, 1.9f, cut);
                g.Lines(1.9f, cut, (12f, 15f), (12f, 17.8f));
                return true;
            case "gem":
                Gem(g, color, cut);
                return true;
            case "heart":
                g.Circle(7.9f, 9.2f, 4.7f, color);
                g.Circle(16.1f, 9.2f, 4.7f, color);
                g.Poly(color, (3.45f, 10.8f), (20.55f, 10.8f), (12f, 20.5f));
                g.Box(7.9f, 8f, 16.1f, 12f, 0f, color);
                return true;
            case "star":
                Star(g, 12f, 12.6f, 10.2f, 4.3f, color);
                return true;
            case "camera":
                g.Box(7.8f, 4.6f, 14.6f, 8.4f, 1.2f, color);
                g.Box(2.8f, 7f, 21.2f, 19.5f, 2.6f, color);
                g.Circle(12f, 13.2f, 4.4f, cut);
                g.Circle(12f, 13.2f, 2.6f, color);
                g.Circle(18.2f, 9.6f, 0.9f, cut);
                return true;
            case "video":
                g.Box(2.5f, 6.5f, 15f, 17.5f, 2.4f, color);
                g.Poly(color, (15.5f, 12f), (21.5f, 7.2f), (21.5f, 16.8f));
                g.Poly(cut, (7.2f, 9.2f), (7.2f, 14.8f), (11.6f, 12f));
                return true;
            case "gear":
                Gear(g, color, cut);
                return true;
            case "trophy":
                g.Ring(5.8f, 8.4f, 2.9f, 1.8f, color);
                g.Ring(18.2f, 8.4f, 2.9f, 1.8f, color);
                g.Poly(color, (6.2f, 3.8f), (17.8f, 3.8f), (17.4f, 9.2f), (15.6f, 12.3f), (12f, 13.8f), (8.4f, 12.3f), (6.6f, 9.2f));
                g.Box(10.8f, 13f, 13.2f, 17.4f, 0f, color);
                g.Box(7.6f, 17f, 16.4f, 20.4f, 1.2f, color);
                return true;
            case "retry":
                g.Arc(12f, 12.5f, 7.2f, -60f, 230f, 2.8f, color);
                g.Poly(color, (15.4f, 2.6f), (20.9f, 7.6f), (13.9f, 9.6f));
                return true;
            case "hand":
                Hand(g, color);
                return true;
            case "ball":
                g.Circle(12f, 12f, 9.5f, color);
                g.Arc(12f, 12f, 6.6f, 200f, 260f, 1.6f, cut.WithAlpha(cut.A * 0.7f));
                g.Circle(8.6f, 8.4f, 1.4f, cut.WithAlpha(cut.A * 0.7f));
                return true;
            case "sound":
                g.Box(3.5f, 9f, 8f, 15f, 0.8f, color);
                g.Poly(color, (7.5f, 9f), (13f, 4.5f), (13f, 19.5f), (7.5f, 15f));
                g.Arc(13f, 12f, 3.8f, -50f, 50f, 2f, color);
                g.Arc(13f, 12f, 7.2f, -50f, 50f, 2f, color);
                return true;
            case "bars":
                g.Box(3.5f, 11f, 8.5f, 20f, 1.2f, color);
                g.Box(9.5f, 4f, 14.5f, 20f, 1.2f, color);
                g.Box(15.5f, 8f, 20.5f, 20f, 1.2f, color);
                return true;
            case "games":
                g.Box(3.5f, 3.5f, 11f, 11f, 2f, color);
                g.Box(13f, 3.5f, 20.5f, 11f, 2f, color);
                g.Box(3.5f, 13f, 11f, 20.5f, 2f, color);
                g.Box(13f, 13f, 20.5f, 20.5f, 2f, color);
                return true;
            case "levels":
                // A three-by-three grid of small tiles: the level-select board.
                for (int row = 0; row < 3; row++)
                {
                    for (int col = 0; col < 3; col++)
                    {
                        float x = 3.5f + col * 6.2f;
                        float y = 3.5f + row * 6.2f;
                        g.Box(x, y, x + 4.8f, y + 4.8f, 1.2f, color);
                    }
                }
                return true;
            case "coin":
                g.Circle(12f, 12f, 9.5f, color);
                g.Ring(12f, 12f, 7.2f, 1.3f, cut.WithAlpha(cut.A * 0.55f));
                g.Poly(cut.WithAlpha(cut.A * 0.55f), (12f, 7.6f), (15.2f, 12f), (12f, 16.4f), (8.8f, 12f));
                return true;
            case "shop":
                g.Arc(12f, 8.5f, 4f, 180f, 360f, 2.2f, color);
                g.Lines(2.2f, color, (8f, 8.5f), (8f, 10f));
                g.Lines(2.2f, color, (16f, 8.5f), (16f, 10f));
                g.Box(4f, 8f, 20f, 20.5f, 2.4f, color);
                g.Circle(9f, 11f, 1f, cut);
                g.Circle(15f, 11f, 1f, cut);
                return true;
            default:
                return false;
        }
    }

    /// <summary>From now on shapes in the cut colour clear the target's alpha instead of painting.</summary>
    public static void BeginCutsErase()
    {
        cutsErase = true;
        erasing = true;
        Use(false);
    }

    public static void EndCutsErase()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        cutsErase = false;
        erasing = false;
    }

    private static void Use(bool erase)
    {
        if (!cutsErase || erase == erasing)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        erasing = erase;
        if (erase)
        {
            // Keep the colour, scale the alpha down by the shape's coverage.
            Rlgl.SetBlendFactorsSeparate(Rlgl.ZERO, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        else
        {
            // Ordinary blending for the colour, coverage adds up in the alpha (not squared).
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void Arrow(Grid g, float angle)
    {
        var r = g.Rotated(angle);
        r.Lines(3.2f, g.Color, (4.5f, 12f), (18.5f, 12f));
        r.Lines(3.2f, g.Color, (12.5f, 5.5f), (19f, 12f), (12.5f, 18.5f));
    }

    private static void Gem(Grid g, Color color, Color cut)
    {
        g.Poly(color, (7f, 4f), (17f, 4f), (21.5f, 9.4f), (12f, 21f), (2.5f, 9.4f));
        var facet = cut.WithAlpha(cut.A * 0.45f);
        g.Lines(0.9f, facet, (3f, 9.4f), (21f, 9.4f));
        g.Lines(0.9f, facet, (7.2f, 4.4f), (9.4f, 9.4f), (12f, 20f));
        g.Lines(0.9f, facet, (16.8f, 4.4f), (14.6f, 9.4f), (12f, 20f));
        g.Lines(0.9f, facet, (9.4f, 9.4f), (12f, 4.4f), (14.6f, 9.4f));
    }

    private static void Star(Grid g, float cx, float cy, float outer, float inner, Color color)
    {
        g.Mode(color);
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = g.At(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        // A star is not convex: fill the inner pentagon, then each point as its own triangle.
        Span<Vector2> pentagon = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            pentagon[i] = points[i * 2 + 1];
        }
        UiPainter.Polygon(pentagon, color, edge: 0.01f);
        Span<Vector2> tip = stackalloc Vector2[3];
        for (int i = 0; i < 5; i++)
        {
            tip[0] = points[(i * 2 + 9) % 10];
            tip[1] = points[i * 2];
            tip[2] = points[i * 2 + 1];
            UiPainter.Polygon(tip, color, edge: 0.01f);
        }
        UiPainter.Polyline(points, MathF.Max(1f, g.Scale * 0.8f), color, closed: true);
    }

    private static void Gear(Grid g, Color color, Color cut)
    {
        g.Mode(color);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var c = g.At(12f + MathF.Cos(a) * 8.4f, 12f + MathF.Sin(a) * 8.4f);
            UiPainter.Box(c, new Vector2(2.4f, 2f) * g.Scale, 0.9f * g.Scale, color, a);
        }
        g.Circle(12f, 12f, 7.6f, color);
        g.Circle(12f, 12f, 3.2f, cut);
    }

    private static void Hand(Grid g, Color color)
    {
        g.Lines(3.6f, color, (9.6f, 3.4f), (9.6f, 13.5f));
        g.Lines(3.4f, color, (13.1f, 10.6f), (13.1f, 13.5f));
        g.Lines(3.4f, color, (16.4f, 11.2f), (16.4f, 13.8f));
        g.Lines(3.2f, color, (19.3f, 12.4f), (19.3f, 15f));
        g.Box(7.9f, 11.5f, 21f, 21.5f, 3.2f, color);
        g.Lines(3.4f, color, (8.6f, 18f), (4.4f, 13.6f));
    }

    /// <summary>Maps the 24×24 design grid onto the screen square, optionally turned about its centre.</summary>
    private readonly struct Grid(Vector2 centre, float scale, Color color, Color cut, float angle = 0f)
    {
        public float Scale => scale;

        public Color Color => color;

        public Grid Rotated(float a) => new(centre, scale, color, cut, a);

        public Vector2 At(float x, float y)
        {
            var p = new Vector2(x - 12f, y - 12f) * scale;
            if (angle != 0f)
            {
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
            }
            return centre + p;
        }

        public void Box(float x0, float y0, float x1, float y1, float radius, Color c)
        {
            Mode(c);
            var a = At(x0, y0);
            var b = At(x1, y1);
            UiPainter.Box((a + b) * 0.5f, Vector2.Abs(b - a) * 0.5f, radius * scale, c);
        }

        public void Circle(float x, float y, float r, Color c)
        {
            Mode(c);
            UiPainter.Circle(At(x, y), r * scale, c);
        }

        public void Ring(float x, float y, float r, float width, Color c)
        {
            Mode(c);
            UiPainter.Ring(At(x, y), r * scale, width * scale, c);
        }

        /// <summary>Shapes in the cut colour (by hue, any alpha) are cut-outs.</summary>
        public void Mode(Color c) => Use(c.R == cut.R && c.G == cut.G && c.B == cut.B && !(c.R == color.R && c.G == color.G && c.B == color.B));

        public void Lines(float width, Color c, params ReadOnlySpan<(float X, float Y)> points)
        {
            Mode(c);
            Span<Vector2> p = stackalloc Vector2[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                p[i] = At(points[i].X, points[i].Y);
            }
            UiPainter.Polyline(p, width * scale, c);
        }

        public void Poly(Color c, params ReadOnlySpan<(float X, float Y)> points)
        {
            Mode(c);
            Span<Vector2> p = stackalloc Vector2[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                p[i] = At(points[i].X, points[i].Y);
            }
            UiPainter.Polygon(p, c, edge: MathF.Max(1f, scale * 0.6f));
        }

        /// <summary>An arc from <paramref name="from"/> to <paramref name="to"/> degrees (0 = right, clockwise on screen).</summary>
        public void Arc(float x, float y, float r, float from, float to, float width, Color c)
        {
            Mode(c);
            int segments = Math.Clamp((int)(MathF.Abs(to - from) / 8f), 4, 48);
            Span<Vector2> p = stackalloc Vector2[segments + 1];
            for (int i = 0; i <= segments; i++)
            {
                float a = (from + (to - from) * i / segments) * MathF.PI / 180f;
                p[i] = At(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
            }
            UiPainter.Polyline(p, width * scale, c);
        }
    }
}
