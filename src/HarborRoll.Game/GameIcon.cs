using System.Numerics;
using System.Runtime.CompilerServices;
using HarborRoll.Engine;
using HarborRoll.Engine.Imaging;

namespace HarborRoll.Game;

/// <summary>
/// Draws the game's icon: the first ball skin (red and cream stripes) floating over harbour water
/// on a rounded square. Every pixel is the average of a grid of samples, so the small sizes keep
/// smooth edges. The same drawing sets the window icon and is written out for the desktop entry.
/// It is drawn once, on a worker while the window opens: its loops are compiled optimised at once,
/// which leaves more of the machine to the first frame.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktops ask for, in pixels.</summary>
    public static readonly IReadOnlyList<int> Sizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The icon's file name without size or extension (also its name in the icon theme).</summary>
    public const string Name = "harborroll";

    private static readonly Color WaterTop = Hex("#63C2EA");
    private static readonly Color WaterBottom = Hex("#135A8E");
    private static readonly Color Wave = Hex("#B8E8FA");
    private static readonly Color Shadow = Hex("#0A2F4D");
    private static readonly Color BallRed = Hex("#E8412F");
    private static readonly Color BallCream = Hex("#FFF4E0");
    private static readonly Color BallRim = Hex("#5E1209");

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, 0.65f, 0.6f));
    private static readonly Vector3 HalfVector = Vector3.Normalize(LightDirection + Vector3.UnitZ);
    private static readonly Vector3 StripeAxis = Vector3.Normalize(new Vector3(0.95f, 0.2f, 0.25f));

    private const float BallX = 0.5f;
    private const float BallY = 0.45f;
    private const float BallRadius = 0.3f;

    /// <summary>Every size of <see cref="Sizes"/>, smallest first.</summary>
    public static IReadOnlyList<PixelImage> DrawAll() => Sizes.Select(Draw).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelImage Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var image = new PixelImage(size, size);
        int grid = size <= 32 ? 8 : 4;
        float step = 1f / (size * grid);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Premultiplied sums, so that transparent samples lend no colour to the edge.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < grid; sy++)
                {
                    for (int sx = 0; sx < grid; sx++)
                    {
                        float u = ((px * grid) + sx + 0.5f) * step;
                        float v = ((py * grid) + sy + 0.5f) * step;
                        var c = Sample(u, v, 1f / size);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                float n = grid * grid;
                image.SetPixel(px, py, a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / n));
            }
        }
        return image;
    }

    /// <summary>The colour at (u, v) in 0..1 across and down; <paramref name="pixel"/> is one
    /// pixel's width in those units (lines stay at least a pixel wide at the small sizes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Sample(float u, float v, float pixel)
    {
        if (!InsideRoundedSquare(u, v, radius: 0.22f))
        {
            return Color.Clear;
        }
        var colour = Color.Lerp(WaterTop, WaterBottom, Math.Clamp(v, 0f, 1f));

        // Two rows of waves under the ball.
        float line = MathF.Max(0.022f, pixel * 0.9f);
        for (int i = 0; i < 2; i++)
        {
            float y = 0.8f + (i * 0.1f) + (0.018f * MathF.Sin((u * MathF.Tau * 2.2f) + (i * 1.7f)));
            if (MathF.Abs(v - y) < line * 0.5f)
            {
                colour = Over(colour, Wave.WithAlpha(0.55f - (i * 0.15f)));
            }
        }

        // The ball's shadow on the water.
        float sx = (u - BallX) / (BallRadius * 0.95f);
        float sy = (v - 0.8f) / (BallRadius * 0.22f);
        if ((sx * sx) + (sy * sy) < 1f)
        {
            colour = Over(colour, Shadow.WithAlpha(0.45f));
        }

        float dx = (u - BallX) / BallRadius;
        float dy = (v - BallY) / BallRadius;
        float d2 = (dx * dx) + (dy * dy);
        if (d2 >= 1f)
        {
            return colour;
        }
        // The visible half of the ball: y up, z towards the viewer.
        var normal = new Vector3(dx, -dy, MathF.Sqrt(1f - d2));
        // Five bands across the ball, red at the middle, like the skin's stripes.
        float band = (Vector3.Dot(normal, StripeAxis) * 2.5f) + 0.5f;
        var surface = (int)MathF.Floor(band + 10f) % 2 == 0 ? BallRed : BallCream;
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, LightDirection));
        float shade = 0.38f + (0.62f * diffuse);
        var lit = new Color(surface.R * shade, surface.G * shade, surface.B * shade);
        float highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, HalfVector)), 36f);
        lit = Color.Lerp(lit, Color.White, highlight * 0.9f);
        // A dark rim keeps the ball apart from the water at 16 px.
        float rim = MathF.Max(0.03f, pixel * 1.1f) / BallRadius;
        if (MathF.Sqrt(d2) > 1f - rim)
        {
            lit = Color.Lerp(lit, BallRim, 0.75f);
        }
        return lit;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InsideRoundedSquare(float u, float v, float radius)
    {
        float ex = u - Math.Clamp(u, radius, 1f - radius);
        float ey = v - Math.Clamp(v, radius, 1f - radius);
        return (ex * ex) + (ey * ey) <= radius * radius;
    }

    private static Color Over(Color below, Color above) => Color.Lerp(below, above.WithAlpha(1f), above.A);

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new FormatException(text);
}
