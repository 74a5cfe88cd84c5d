/*
 * Draws the game's icons as code, with no image files: Register ties each icon name to a private
 * method, and the icon set hands that method an IconGrid to draw on. The grid carries the colours
 * and the mapping from design units to the output, so the class keeps no state. Shapes are painted
 * in call order, so a cut shape has to follow the body it cuts into. Y grows downward, and a
 * positive angle therefore turns clockwise. There is no once-only guard here; GameAssets.Register
 * supplies it for its own call.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Media;

/// <summary>
/// The game's icons, drawn from smooth UI shapes on the 24×24 design grid and registered with the
/// engine's icon set by name. Cut-outs (a keyhole, a door, a lens) are drawn in the grid's cut colour.
/// </summary>
public static class GameIcons
{
    /// <summary>Registers every icon with the engine's icon set.</summary>
    public static void Register()
    {
        // These strings are the keys by which icons are found, so renaming one means changing
        // whatever asks for it. The drawing methods are only passed along here, not run.
        UiIcons.Register("play", PlayIcon);
        UiIcons.Register("pause", PauseIcon);
        UiIcons.Register("next", NextIcon);
        UiIcons.Register("arrow_right", ArrowRightIcon);
        UiIcons.Register("arrow_down", ArrowDownIcon);
        UiIcons.Register("arrow_left", ArrowLeftIcon);
        UiIcons.Register("arrow_up", ArrowUpIcon);
        UiIcons.Register("back", BackIcon);
        UiIcons.Register("check", CheckIcon);
        UiIcons.Register("close", CloseIcon);
        UiIcons.Register("plus", PlusIcon);
        UiIcons.Register("home", HomeIcon);
        UiIcons.Register("lock", LockIcon);
        UiIcons.Register("gem", GemIcon);
        UiIcons.Register("heart", HeartIcon);
        UiIcons.Register("star", StarIcon);
        UiIcons.Register("camera", CameraIcon);
        UiIcons.Register("video", VideoIcon);
        UiIcons.Register("gear", GearIcon);
        UiIcons.Register("trophy", TrophyIcon);
        UiIcons.Register("retry", RetryIcon);
        UiIcons.Register("hand", HandIcon);
        UiIcons.Register("ball", BallIcon);
        UiIcons.Register("sound", SoundIcon);
        UiIcons.Register("bars", BarsIcon);
        UiIcons.Register("games", GamesIcon);
        UiIcons.Register("levels", LevelsIcon);
        UiIcons.Register("coin", CoinIcon);
        UiIcons.Register("shop", ShopIcon);
    }

    private static void PlayIcon(IconGrid g)
    {
        // The triangle spans x 8.5 to 19.5, right of the middle, because its centroid, (8.5 + 8.5
        // + 19.5) / 3 = 12.2, is what makes it look centred.
        g.Poly(g.Color, (8.5f, 5f), (8.5f, 19f), (19.5f, 12f));
    }

    private static void PauseIcon(IconGrid g)
    {
        g.Box(6f, 5f, 10f, 19f, 1.4f, g.Color);
        g.Box(14f, 5f, 18f, 19f, 1.4f, g.Color);
    }

    private static void NextIcon(IconGrid g)
    {
        g.Poly(g.Color, (5.5f, 5f), (5.5f, 19f), (15.5f, 12f));
        // The bar starts at 16, half a unit past the triangle's tip at 15.5, so the two stay
        // apart.
        g.Box(16f, 5f, 19.5f, 19f, 1.2f, g.Color);
    }

    private static void ArrowRightIcon(IconGrid g)
    {
        Arrow(g, 0f);
    }

    private static void ArrowDownIcon(IconGrid g)
    {
        // Angles for Arrow are in radians, unlike the degrees given to Arc. A quarter turn
        // clockwise takes the right-pointing arrow to down.
        Arrow(g, MathF.PI / 2f);
    }

    private static void ArrowLeftIcon(IconGrid g)
    {
        Arrow(g, MathF.PI);
    }

    private static void ArrowUpIcon(IconGrid g)
    {
        Arrow(g, -MathF.PI / 2f);
    }

    private static void BackIcon(IconGrid g)
    {
        g.Lines(3.2f, g.Color, (15f, 4.5f), (7.5f, 12f), (15f, 19.5f));
    }

    private static void CheckIcon(IconGrid g)
    {
        g.Lines(3.2f, g.Color, (4.5f, 12.5f), (9.8f, 17.8f), (19.5f, 6.5f));
    }

    private static void CloseIcon(IconGrid g)
    {
        g.Lines(3.2f, g.Color, (6f, 6f), (18f, 18f));
        g.Lines(3.2f, g.Color, (18f, 6f), (6f, 18f));
    }

    private static void PlusIcon(IconGrid g)
    {
        g.Lines(3.2f, g.Color, (12f, 4.5f), (12f, 19.5f));
        g.Lines(3.2f, g.Color, (4.5f, 12f), (19.5f, 12f));
    }

    private static void HomeIcon(IconGrid g)
    {
        g.Poly(g.Color, (3.2f, 11.6f), (12f, 3.6f), (20.8f, 11.6f));
        g.Box(5.5f, 10f, 18.5f, 20.5f, 1.2f, g.Color);
        // The door runs to 20.6, just past the wall's bottom edge at 20.5, so no strip of wall is
        // left beneath it.
        g.Box(10f, 14f, 14f, 20.6f, 0.8f, g.Cut);
    }

    private static void LockIcon(IconGrid g)
    {
        g.Ring(12f, 9.6f, 4.9f, 2.5f, g.Color);
        // The body starts at y 10 and swallows the lower half of the ring, which is centred at
        // 9.6, leaving only the arch as a shackle.
        g.Box(4.5f, 10f, 19.5f, 21f, 2.4f, g.Color);
        g.Circle(12f, 14.6f, 1.9f, g.Cut);
        g.Lines(1.9f, g.Cut, (12f, 15f), (12f, 17.8f));
    }

    private static void GemIcon(IconGrid g)
    {
        Gem(g);
    }

    private static void HeartIcon(IconGrid g)
    {
        g.Circle(7.9f, 9.2f, 4.7f, g.Color);
        g.Circle(16.1f, 9.2f, 4.7f, g.Color);
        // The triangle's base corners sit on the lobes' outer edges: at y 10.8 the left circle
        // reaches x 7.9 - 4.42 = 3.48, against 3.45 here. Moving a circle without the triangle
        // leaves a step in the outline.
        g.Poly(g.Color, (3.45f, 10.8f), (20.55f, 10.8f), (12f, 20.5f));
        g.Box(7.9f, 8f, 16.1f, 12f, 0f, g.Color);
    }

    private static void StarIcon(IconGrid g)
    {
        Star(g, 12f, 12.6f, 10.2f, 4.3f);
    }

    private static void CameraIcon(IconGrid g)
    {
        g.Box(7.8f, 4.6f, 14.6f, 8.4f, 1.2f, g.Color);
        g.Box(2.8f, 7f, 21.2f, 19.5f, 2.6f, g.Color);
        g.Circle(12f, 13.2f, 4.4f, g.Cut);
        // Painted over the larger cut disc, this leaves a cut ring 4.4 - 2.6 = 1.8 units wide
        // around the lens; in the other order the lens would vanish.
        g.Circle(12f, 13.2f, 2.6f, g.Color);
        g.Circle(18.2f, 9.6f, 0.9f, g.Cut);
    }

    private static void VideoIcon(IconGrid g)
    {
        g.Box(2.5f, 6.5f, 15f, 17.5f, 2.4f, g.Color);
        g.Poly(g.Color, (15.5f, 12f), (21.5f, 7.2f), (21.5f, 16.8f));
        g.Poly(g.Cut, (7.2f, 9.2f), (7.2f, 14.8f), (11.6f, 12f));
    }

    private static void GearIcon(IconGrid g)
    {
        Gear(g);
    }

    private static void TrophyIcon(IconGrid g)
    {
        g.Ring(5.8f, 8.4f, 2.9f, 1.8f, g.Color);
        g.Ring(18.2f, 8.4f, 2.9f, 1.8f, g.Color);
        // The bowl covers the inner halves of both rings, so only their outer loops show as
        // handles.
        g.Poly(g.Color, (6.2f, 3.8f), (17.8f, 3.8f), (17.4f, 9.2f), (15.6f, 12.3f), (12f, 13.8f), (8.4f, 12.3f), (6.6f, 9.2f));
        g.Box(10.8f, 13f, 13.2f, 17.4f, 0f, g.Color);
        g.Box(7.6f, 17f, 16.4f, 20.4f, 1.2f, g.Color);
    }

    private static void RetryIcon(IconGrid g)
    {
        // The arc runs clockwise from -60 to 230 degrees, leaving a 70-degree gap at the top. Its
        // start, near (15.6, 6.3), lies inside the arrowhead drawn next, which hides the blunt
        // end.
        g.Arc(12f, 12.5f, 7.2f, -60f, 230f, 2.8f, g.Color);
        g.Poly(g.Color, (15.4f, 2.6f), (20.9f, 7.6f), (13.9f, 9.6f));
    }

    private static void HandIcon(IconGrid g)
    {
        Hand(g);
    }

    private static void BallIcon(IconGrid g)
    {
        g.Circle(12f, 12f, 9.5f, g.Color);
        // Scaling the cut colour's own alpha, rather than setting a fixed one, keeps the highlight
        // in proportion when that colour is already translucent.
        g.Arc(12f, 12f, 6.6f, 200f, 260f, 1.6f, g.Cut.WithAlpha(g.Cut.A * 0.7f));
        g.Circle(8.6f, 8.4f, 1.4f, g.Cut.WithAlpha(g.Cut.A * 0.7f));
    }

    private static void SoundIcon(IconGrid g)
    {
        g.Box(3.5f, 9f, 8f, 15f, 0.8f, g.Color);
        g.Poly(g.Color, (7.5f, 9f), (13f, 4.5f), (13f, 19.5f), (7.5f, 15f));
        g.Arc(13f, 12f, 3.8f, -50f, 50f, 2f, g.Color);
        g.Arc(13f, 12f, 7.2f, -50f, 50f, 2f, g.Color);
    }

    private static void BarsIcon(IconGrid g)
    {
        g.Box(3.5f, 11f, 8.5f, 20f, 1.2f, g.Color);
        g.Box(9.5f, 4f, 14.5f, 20f, 1.2f, g.Color);
        g.Box(15.5f, 8f, 20.5f, 20f, 1.2f, g.Color);
    }

    private static void GamesIcon(IconGrid g)
    {
        g.Box(3.5f, 3.5f, 11f, 11f, 2f, g.Color);
        g.Box(13f, 3.5f, 20.5f, 11f, 2f, g.Color);
        g.Box(3.5f, 13f, 11f, 20.5f, 2f, g.Color);
        g.Box(13f, 13f, 20.5f, 20.5f, 2f, g.Color);
    }

    private static void LevelsIcon(IconGrid g)
    {
        // A three-by-three grid of small tiles: the level-select board.
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Tiles are 4.8 wide on a 6.2 step, which leaves gaps of 1.4; the last one ends at
                // 3.5 + 12.4 + 4.8 = 20.7, inside the grid.
                float x = 3.5f + col * 6.2f;
                float y = 3.5f + row * 6.2f;
                g.Box(x, y, x + 4.8f, y + 4.8f, 1.2f, g.Color);
            }
        }
    }

    private static void CoinIcon(IconGrid g)
    {
        g.Circle(12f, 12f, 9.5f, g.Color);
        g.Ring(12f, 12f, 7.2f, 1.3f, g.Cut.WithAlpha(g.Cut.A * 0.55f));
        g.Poly(g.Cut.WithAlpha(g.Cut.A * 0.55f), (12f, 7.6f), (15.2f, 12f), (12f, 16.4f), (8.8f, 12f));
    }

    private static void ShopIcon(IconGrid g)
    {
        // With y downward, 180 to 360 degrees passes over the top, giving the bag's handle.
        g.Arc(12f, 8.5f, 4f, 180f, 360f, 2.2f, g.Color);
        g.Lines(2.2f, g.Color, (8f, 8.5f), (8f, 10f));
        g.Lines(2.2f, g.Color, (16f, 8.5f), (16f, 10f));
        g.Box(4f, 8f, 20f, 20.5f, 2.4f, g.Color);
        g.Circle(9f, 11f, 1f, g.Cut);
        g.Circle(15f, 11f, 1f, g.Cut);
    }

    private static void Arrow(IconGrid g, float angle)
    {
        // Only the coordinates go through the turned grid, so one right-pointing drawing serves
        // all four directions.
        var r = g.Rotated(angle);
        r.Lines(3.2f, g.Color, (4.5f, 12f), (18.5f, 12f));
        r.Lines(3.2f, g.Color, (12.5f, 5.5f), (19f, 12f), (12.5f, 18.5f));
    }

    private static void Gem(IconGrid g)
    {
        g.Poly(g.Color, (7f, 4f), (17f, 4f), (21.5f, 9.4f), (12f, 21f), (2.5f, 9.4f));
        var facet = g.Cut.WithAlpha(g.Cut.A * 0.45f);
        // Facet lines stop about half a unit short of the outline to keep their strokes within the
        // stone.
        g.Lines(0.9f, facet, (3f, 9.4f), (21f, 9.4f));
        g.Lines(0.9f, facet, (7.2f, 4.4f), (9.4f, 9.4f), (12f, 20f));
        g.Lines(0.9f, facet, (16.8f, 4.4f), (14.6f, 9.4f), (12f, 20f));
        g.Lines(0.9f, facet, (9.4f, 9.4f), (12f, 4.4f), (14.6f, 9.4f));
    }

    private static void Star(IconGrid g, float cx, float cy, float outer, float inner)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top (-90 degrees) and steps 36 degrees clockwise. Even indices are
            // outer tips and odd ones inner corners, an order the fills below rely on.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            // Polygon and Polyline take points already mapped by At, whereas Poly and Lines take
            // design units.
            points[i] = g.At(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        // A star is not convex: fill the inner pentagon, then each point as its own triangle.
        Span<Vector2> pentagon = stackalloc Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            pentagon[i] = points[i * 2 + 1];
        }
        g.Polygon(pentagon, g.Color, 0.01f);
        Span<Vector2> tip = stackalloc Vector2[3];
        for (int i = 0; i < 5; i++)
        {
            // Adding 9 modulo 10 steps back one point without going negative: tip 0 uses points 9,
            // 0 and 1, tip 1 uses 1, 2 and 3.
            tip[0] = points[(i * 2 + 9) % 10];
            tip[1] = points[i * 2];
            tip[2] = points[i * 2 + 1];
            g.Polygon(tip, g.Color, 0.01f);
        }
        // The closed outline covers the seams between the six fills. Its width has a floor of 1,
        // so a scale of 1 gives 1 rather than 0.8, while a scale of 2 gives 1.6.
        g.Polyline(points, MathF.Max(1f, g.Scale * 0.8f), g.Color, closed: true);
    }

    private static void Gear(IconGrid g)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var c = g.At(12f + MathF.Cos(a) * 8.4f, 12f + MathF.Sin(a) * 8.4f);
            // TurnedBox takes an already mapped centre, so its size and corner radius must be
            // multiplied by Scale by hand. Turning each tooth by its own angle makes it point
            // outward.
            g.TurnedBox(c, new Vector2(2.4f, 2f) * g.Scale, 0.9f * g.Scale, g.Color, a);
        }
        // Drawn over the teeth's inner ends, which joins them to the wheel; the hub hole has to
        // come last.
        g.Circle(12f, 12f, 7.6f, g.Color);
        g.Circle(12f, 12f, 3.2f, g.Cut);
    }

    private static void Hand(IconGrid g)
    {
        g.Lines(3.6f, g.Color, (9.6f, 3.4f), (9.6f, 13.5f));
        g.Lines(3.4f, g.Color, (13.1f, 10.6f), (13.1f, 13.5f));
        g.Lines(3.4f, g.Color, (16.4f, 11.2f), (16.4f, 13.8f));
        g.Lines(3.2f, g.Color, (19.3f, 12.4f), (19.3f, 15f));
        // The palm starts at y 11.5, above the lower ends of the four fingers, so those ends merge
        // into it.
        g.Box(7.9f, 11.5f, 21f, 21.5f, 3.2f, g.Color);
        g.Lines(3.4f, g.Color, (8.6f, 18f), (4.4f, 13.6f));
    }
}
