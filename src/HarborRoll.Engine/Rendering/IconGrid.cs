using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>Maps the 24×24 design grid of an icon onto its screen square, optionally turned about its
/// centre, and draws anti-aliased shapes there. Shapes in the cut colour are the icon's cut-outs.</summary>
public readonly struct IconGrid(Vector2 centre, float scale, Color color, Color cut, float angle = 0f)
{
    public float Scale => scale;

    /// <summary>The icon's colour.</summary>
    public Color Color => color;

    /// <summary>The cut-out colour: the fill behind the icon, or the icon darkened on a clear one.</summary>
    public Color Cut => cut;

    public IconGrid Rotated(float a) => new(centre, scale, color, cut, a);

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
    public void Mode(Color c) => UiIcons.Use(c.R == cut.R && c.G == cut.G && c.B == cut.B && !(c.R == color.R && c.G == color.G && c.B == color.B));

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

    /// <summary>A filled polygon through points already on the screen (from <see cref="At"/>).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c, float edge)
    {
        Mode(c);
        UiPainter.Polygon(points, c, edge);
    }

    /// <summary>A round-capped line through points already on the screen (from <see cref="At"/>).</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color c, bool closed = false)
    {
        Mode(c);
        UiPainter.Polyline(points, width, c, closed);
    }

    /// <summary>A rounded box centred on a screen point, half-size and radius in pixels, turned by <paramref name="rotation"/> radians.</summary>
    public void TurnedBox(Vector2 centreAt, Vector2 half, float radius, Color c, float rotation)
    {
        Mode(c);
        UiPainter.Box(centreAt, half, radius, c, rotation);
    }
}
