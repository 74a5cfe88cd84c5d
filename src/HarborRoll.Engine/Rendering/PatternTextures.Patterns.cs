using System.Numerics;
using System.Runtime.CompilerServices;

namespace HarborRoll.Engine.Rendering;

/// <summary>The surface patterns, each painting one pixel from its place on the tile and the two tones.</summary>
public static partial class PatternTextures
{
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
}
