using System.Numerics;
using System.Runtime.CompilerServices;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Paints the procedural surface patterns into square RGBA images that tile seamlessly, in pure C#
/// (the desktop renderer uploads them with mipmaps; tests read them headless). The material's colour
/// is the main tone and its secondary colour the pattern's second tone (grain, mortar, veins, checks).
/// Painting runs once per material while the first screens load, too few calls for the run-time
/// compiler to optimise it on its own: every method is compiled optimised at once (the first frame's
/// textures took about half the time they took with the quick first compilation).
/// </summary>
public static partial class PatternTextures
{
    public const int DefaultSize = 256;

    /// <summary>RGBA bytes, row by row from the top, <paramref name="size"/> × <paramref name="size"/> pixels;
    /// the rows are shared out over the cores unless <paramref name="inParallel"/> is false (a worker
    /// that paints one of several patterns at once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Generate(SurfacePattern pattern, Color primary, Color secondary, int size = DefaultSize, bool inParallel = true)
    {
        var pixels = new byte[size * size * 4];
        var a = new Vector3(primary.R, primary.G, primary.B);
        var b = new Vector3(secondary.R, secondary.G, secondary.B);
        if (inParallel)
        {
            Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) => PaintRow(pixels, y, size, pattern, a, b));
        }
        else
        {
            for (int y = 0; y < size; y++)
            {
                PaintRow(pixels, y, size, pattern, a, b);
            }
        }
        return pixels;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(byte[] pixels, int y, int size, SurfacePattern pattern, Vector3 a, Vector3 b)
    {
        float pixel = 1f / size;
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) * pixel;
            float v = (y + 0.5f) * pixel;
            var c = Shade(pattern, u, v, a, b, pixel);
            int o = (y * size + x) * 4;
            pixels[o] = ToByte(c.X);
            pixels[o + 1] = ToByte(c.Y);
            pixels[o + 2] = ToByte(c.Z);
            pixels[o + 3] = 255;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Shade(SurfacePattern pattern, float u, float v, Vector3 a, Vector3 b, float pixel) => pattern switch
    {
        SurfacePattern.Wood => Wood(u, v, a, b, pixel),
        SurfacePattern.Stone => Stone(u, v, a, b, pixel),
        SurfacePattern.Water => Water(u, v, a, b),
        SurfacePattern.Grass => Grass(u, v, a, b),
        SurfacePattern.Sand => Sand(u, v, a, b),
        SurfacePattern.Checker => Vector3.Lerp(a, b, Checker(u, v, 2, pixel)),
        SurfacePattern.Stripes => Vector3.Lerp(a, b, Bands(u, 4, pixel)),
        SurfacePattern.Rings => Vector3.Lerp(a, b, Bands(v, 4, pixel)),
        SurfacePattern.Dots => Vector3.Lerp(a, b, Dots(u, v, pixel)),
        SurfacePattern.Marble => Marble(u, v, a, b),
        SurfacePattern.Stars => Vector3.Lerp(a, b, Stars(u, v, pixel)),
        SurfacePattern.Metal => Metal(u, v, a, b),
        SurfacePattern.Ice => Ice(u, v, a, b, pixel),
        SurfacePattern.Cloth => Cloth(u, v, a, b, pixel),
        SurfacePattern.Strata => Strata(u, v, a, b, pixel),
        _ => a,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float StreakNoise(float u, float v) => Noise(u * 4f, v * 128f, 4, 128, 704u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Checker(float u, float v, int cells, float pixel)
    {
        float w = pixel * cells;
        // A quarter cell off, so no edge lies on the tile's border.
        float su = SoftSquare(u * cells + 0.25f, w);
        float sv = SoftSquare(v * cells + 0.25f, w);
        // XOR of the two square waves, kept soft at the edges.
        return su + sv - 2f * su * sv;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Bands(float t, int count, float pixel) => SoftSquare(t * count + 0.25f, pixel * count);

    /// <summary>0 on the first half of each unit, 1 on the second, blurred over <paramref name="width"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SoftSquare(float t, float width)
    {
        float f = t - MathF.Floor(t);
        float w = MathF.Max(width, 1e-4f);
        // Rising edge at 0.5, falling edge at 1 (= 0 of the next unit), each centred on its edge.
        return SmoothStep(0.5f - w, 0.5f + w, f) - SmoothStep(1f - w, 1f + w, f) + 1f - SmoothStep(-w, w, f);
    }

    /// <summary>Staggered round dots, four per tile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dots(float u, float v, float pixel)
    {
        const int cells = 2;
        float best = float.MaxValue;
        for (int row = -1; row <= cells; row++)
        {
            float offset = (row & 1) == 0 ? 0f : 0.5f;
            for (int col = -1; col <= cells; col++)
            {
                var center = new Vector2((col + 0.5f + offset) / cells, (row + 0.5f) / cells);
                best = MathF.Min(best, Vector2.Distance(new Vector2(u, v), center));
            }
        }
        float radius = 0.16f;
        return 1f - SmoothStep(radius - pixel, radius + pixel, best);
    }

    /// <summary>Five-pointed stars on a jittered grid, four per tile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Stars(float u, float v, float pixel)
    {
        const int cells = 2;
        float result = 0f;
        int cu = (int)MathF.Floor(u * cells);
        int cv = (int)MathF.Floor(v * cells);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cu + dx;
                int gy = cv + dy;
                int hx = Mod(gx, cells);
                int hy = Mod(gy, cells);
                var center = new Vector2((gx + 0.3f + 0.4f * Hash01(hx, hy, 801)) / cells, (gy + 0.3f + 0.4f * Hash01(hx, hy, 802)) / cells);
                float angle = Hash01(hx, hy, 803) * MathF.PI * 2f;
                float radius = 0.13f + 0.05f * Hash01(hx, hy, 804);
                var d = new Vector2(u, v) - center;
                float sd = StarDistance(d, radius, angle);
                result = MathF.Max(result, 1f - SmoothStep(-pixel, pixel, sd));
            }
        }
        return result;
    }

    /// <summary>Signed distance (approximate) to a five-pointed star of outer radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float StarDistance(Vector2 p, float r, float angle)
    {
        float len = p.Length();
        float a = MathF.Atan2(p.Y, p.X) - angle;
        const float sector = MathF.PI * 2f / 5f;
        float f = a / sector;
        f -= MathF.Floor(f);
        // 0 at a point, 1 between two points: the star's radius varies from r to an inner 0.45 r.
        float between = MathF.Abs(f * 2f - 1f);
        float edge = r * (0.45f + 0.55f * between);
        return len - edge;
    }
}
