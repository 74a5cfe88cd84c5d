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
public static class PatternTextures
{
    public const int DefaultSize = 256;

    /// <summary>RGBA bytes, row by row from the top, <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Generate(SurfacePattern pattern, Color primary, Color secondary, int size = DefaultSize)
    {
        var pixels = new byte[size * size * 4];
        var a = new Vector3(primary.R, primary.G, primary.B);
        var b = new Vector3(secondary.R, secondary.G, secondary.B);
        float pixel = 1f / size;
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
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
        });
        return pixels;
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

    // ---- Patterns -------------------------------------------------------------------------------

    /// <summary>Four planks across the tile, each with its own tone, a long wavy grain, fine fibres, a
    /// knot now and then, dark seams between planks and a butt joint somewhere along each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Wood(float u, float v, Vector3 a, Vector3 b, float pixel)
    {
        const int planks = 4;
        float pv = v * planks;
        int plank = (int)MathF.Floor(pv);
        float local = pv - plank;
        uint seed = (uint)plank * 7919u + 11u;
        float tone = 0.86f + 0.22f * Hash01(plank, 3, 17);
        float shift = Hash01(plank, 5, 23);

        // Knot: the grain bends round a point, with a dark core.
        var knot = new Vector2(Hash01(plank, 7, 29), 0.3f + 0.4f * Hash01(plank, 9, 31));
        float du = u - knot.X;
        du -= MathF.Round(du);
        var d = new Vector2(du * 2.2f, (local - knot.Y) * 1.0f);
        float knotPull = MathF.Exp(-d.LengthSquared() * 60f) * (Hash01(plank, 11, 37) > 0.45f ? 1f : 0f);

        float warp = (Noise(u * 2f + shift * 2f, plank * 3.1f, 2, 1 << 20, seed) - 0.5f) * 1.2f + knotPull * 1.5f;
        float grain = 0.5f + 0.5f * MathF.Sin((local * 5f + warp) * MathF.PI * 2f);
        grain = MathF.Pow(grain, 2.5f);
        float fibre = Noise(u * 8f, v * 96f, 8, 96, seed + 5);
        float t = Math.Clamp(grain * 0.5f + (fibre - 0.5f) * 0.35f + knotPull * 0.8f, 0f, 1f);
        var c = Vector3.Lerp(a, b, t) * tone;

        float seam = MathF.Min(local, 1f - local) * planks;
        float edge = SmoothStep(0.0f, 0.03f + pixel * 2f, seam);
        // Butt joint across the plank, staggered from plank to plank.
        float joint = u - shift;
        joint -= MathF.Round(joint);
        edge *= SmoothStep(0f, 0.006f + pixel, MathF.Abs(joint));
        return Vector3.Lerp(b * 0.4f, c, edge);
    }

    /// <summary>Irregular flagstones (cells of a tiling Voronoi diagram) with the secondary colour as mortar.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Stone(float u, float v, Vector3 a, Vector3 b, float pixel)
    {
        const int cells = 4;
        Voronoi(u, v, cells, 31u, out float f1, out float f2, out int cellId);
        float gap = (f2 - f1) * cells;
        float mortar = 1f - SmoothStep(0.06f, 0.1f + pixel * cells * 2f, gap);
        float tone = 0.82f + 0.3f * Hash01(cellId, 1, 77);
        float rough = 0.85f + 0.3f * Fbm(u, v, 16, 3, 41u);
        var stone = a * tone * rough;
        // Rounded edges: darken towards the mortar a little.
        stone *= 0.85f + 0.15f * SmoothStep(0.08f, 0.35f, gap);
        return Vector3.Lerp(stone, b, mortar);
    }

    /// <summary>Deep colour with bright, wavy caustic lines in the secondary colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Water(float u, float v, Vector3 a, Vector3 b)
    {
        float n1 = Fbm(u, v, 4, 3, 101u);
        float n2 = Fbm(u + 0.37f, v + 0.61f, 4, 3, 202u);
        float ridge = 1f - MathF.Abs(n1 - n2) * 4f;
        float caustic = MathF.Pow(Math.Clamp(ridge, 0f, 1f), 6f);
        float depth = 0.85f + 0.3f * Fbm(u, v, 2, 2, 303u);
        return Vector3.Lerp(a * depth, b, caustic * 0.75f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Grass(float u, float v, Vector3 a, Vector3 b)
    {
        float patches = Fbm(u, v, 4, 3, 401u);
        float blades = Fbm(u, v, 64, 2, 402u);
        float t = Math.Clamp(patches * 0.8f + (blades - 0.5f) * 0.9f, 0f, 1f);
        var c = Vector3.Lerp(a, b, t);
        float speck = Fbm(u, v, 128, 1, 403u);
        return c * (0.85f + 0.3f * speck);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Sand(float u, float v, Vector3 a, Vector3 b)
    {
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 6f + Fbm(u, v, 4, 2, 501u) * 1.5f) * MathF.PI * 2f);
        float grain = Fbm(u, v, 128, 2, 502u);
        float t = Math.Clamp(ripple * 0.35f + (grain - 0.5f) * 0.7f + 0.2f, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Marble(float u, float v, Vector3 a, Vector3 b)
    {
        float turbulence = Fbm(u, v, 4, 4, 601u) * 3f;
        float vein = MathF.Abs(MathF.Sin((u + v + turbulence) * MathF.PI * 2f));
        vein = MathF.Pow(1f - vein, 8f);
        float cloud = 0.9f + 0.15f * Fbm(u, v, 8, 2, 602u);
        return Vector3.Lerp(a * cloud, b, vein * 0.85f);
    }

    /// <summary>Brushed metal: fine streaks along u over the main tone, a soft sheen in the secondary tone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Metal(float u, float v, Vector3 a, Vector3 b)
    {
        float streak = Fbm(u * 1f, v, 4, 1, 701u) * 0.4f + Fbm(u, v, 2, 1, 703u) * 0.1f + StreakNoise(u, v) * 0.5f;
        float sheen = 0.5f + 0.5f * MathF.Sin((v + 0.2f * Fbm(u, v, 2, 2, 702u)) * MathF.PI * 2f);
        var c = a * (0.85f + 0.25f * streak);
        return Vector3.Lerp(c, b, sheen * 0.35f);
    }

    /// <summary>Clear ice or a frosted deck: cloudy depth in the main tone, a web of fine cracks and
    /// frost in the secondary tone, and a scatter of glints.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Ice(float u, float v, Vector3 a, Vector3 b, float pixel)
    {
        const int cells = 4;
        Voronoi(u, v, cells, 911u, out float f1, out float f2, out _);
        float crack = 1f - SmoothStep(0.005f, 0.02f + pixel * cells * 2f, (f2 - f1) * cells);
        float cloud = Fbm(u, v, 4, 4, 912u);
        float frost = SmoothStep(0.45f, 0.75f, Fbm(u, v, 8, 3, 913u));
        var c = a * (0.88f + 0.24f * cloud);
        c = Vector3.Lerp(c, b, Math.Clamp(frost * 0.55f + crack * 0.8f, 0f, 1f));
        float glint = SmoothStep(0.9f, 0.97f, Fbm(u, v, 64, 1, 914u));
        return Vector3.Lerp(c, Vector3.One, glint * 0.6f);
    }

    /// <summary>Woven cloth in wide stripes of the two colours (an awning): a fine over-and-under
    /// weave and a little unevenness in the dye.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Cloth(float u, float v, Vector3 a, Vector3 b, float pixel)
    {
        float stripe = Bands(u, 3, pixel);
        var c = Vector3.Lerp(a, b, stripe);
        const float threads = 48f;
        float warp = MathF.Sin(u * threads * MathF.PI * 2f);
        float weft = MathF.Sin(v * threads * MathF.PI * 2f);
        float weave = 0.5f + 0.5f * warp * weft;
        float dye = 0.92f + 0.16f * Fbm(u, v, 4, 3, 921u);
        return c * dye * (0.86f + 0.14f * weave);
    }

    /// <summary>Cliff rock in layers: wavy horizontal beds that move between the two tones, each bed
    /// rough on its own, with dark seams between the beds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Strata(float u, float v, Vector3 a, Vector3 b, float pixel)
    {
        const int beds = 5;
        float bend = (Fbm(u, v, 2, 3, 931u) - 0.5f) * 0.5f;
        float pv = (v + bend) * beds;
        int bed = (int)MathF.Floor(pv);
        float local = pv - bed;
        float tone = Hash01(Mod(bed, beds), 1, 932);
        var c = Vector3.Lerp(a, b, tone * 0.8f);
        float rough = 0.8f + 0.35f * Fbm(u, v, 16, 3, 933u);
        float seam = SmoothStep(0f, 0.08f + pixel * beds * 2f, MathF.Min(local, 1f - local));
        return c * rough * (0.55f + 0.45f * seam);
    }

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

    // ---- Tiling noise ----------------------------------------------------------------------------

    /// <summary>Fractal value noise that repeats every 1 unit in u and v; <paramref name="period"/> lattice cells per unit at the first octave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fbm(float u, float v, int period, int octaves, uint seed)
    {
        float sum = 0f;
        float amplitude = 0.5f;
        float total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(u * period, v * period, period, period, seed + (uint)i * 1013u) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            period *= 2;
        }
        return sum / total;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Noise(float x, float y, int periodX, int periodY, uint seed)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float fx = x - xi;
        float fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(Mod(xi, periodX), Mod(yi, periodY), seed);
        float b = Lattice(Mod(xi + 1, periodX), Mod(yi, periodY), seed);
        float c = Lattice(Mod(xi, periodX), Mod(yi + 1, periodY), seed);
        float d = Lattice(Mod(xi + 1, periodX), Mod(yi + 1, periodY), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Tiling Voronoi distances: nearest and second-nearest feature point, and the nearest cell's id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Voronoi(float u, float v, int cells, uint seed, out float f1, out float f2, out int cellId)
    {
        f1 = float.MaxValue;
        f2 = float.MaxValue;
        cellId = 0;
        int cu = (int)MathF.Floor(u * cells);
        int cv = (int)MathF.Floor(v * cells);
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                int gx = cu + dx;
                int gy = cv + dy;
                int hx = Mod(gx, cells);
                int hy = Mod(gy, cells);
                float px = (gx + 0.15f + 0.7f * Lattice(hx, hy, seed)) / cells;
                float py = (gy + 0.15f + 0.7f * Lattice(hx, hy, seed + 1)) / cells;
                float d = MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    cellId = hy * cells + hx;
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Mod(int x, int m)
    {
        int r = x % m;
        return r < 0 ? r + m : r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Lattice(int x, int y, uint seed) => Hash(x, y, seed) / (float)uint.MaxValue;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Hash01(int x, int y, int seed) => Lattice(x, y, (uint)seed);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h *= 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x165667B1u;
        h ^= h >> 13;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
