/*
 * Supplies the repeatable randomness the patterns are painted from. Lattice turns a hash of
 * whole-number cell coordinates into a value from 0 to 1; Noise blends four of these, Fbm sums
 * octaves of Noise, and Voronoi uses them to jitter its points. Tiling rests on wrapping cell
 * coordinates with Mod before hashing them, so opposite borders see the same values. Results
 * depend on the arguments alone, so rows can be painted on several threads in any order.
 */
using System.Runtime.CompilerServices;

namespace HarborRoll.Engine.Rendering;

/// <summary>Noise that tiles: fractal value noise, Voronoi cells and the lattice hash under them.</summary>
public static partial class PatternTextures
{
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
            // The sampling scale and the wrap period double together, so each octave still tiles.
            // Period 4 with three octaves samples 4, 8 and 16 cells, weighted 0.5, 0.25 and 0.125.
            sum += Noise(u * period, v * period, period, period, seed + (uint)i * 1013u) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            period *= 2;
        }
        // Dividing by the weights' sum keeps the result within 0 to 1; it needs at least one
        // octave.
        return sum / total;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Noise(float x, float y, int periodX, int periodY, uint seed)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float fx = x - xi;
        float fy = y - yi;
        // The easing has zero slope at both ends, which hides creases along cell borders.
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
                // Only the hash uses wrapped coordinates; the position keeps the unwrapped ones,
                // so distances hold across the border. With 4 cells, column -1 hashes as 3 but
                // lies left of u = 0.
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
        // The remainder takes the sign of x: -1 with m = 4 gives -1, then 3.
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
        // The edges must differ, or this divides by zero.
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
