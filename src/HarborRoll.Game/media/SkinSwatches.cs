/*
 * Paints a shaded ball into a byte array, one pixel at a time, with no state kept between calls.
 * Registering hands Paint to the engine's UI swatches. For each pixel inside the disc, Paint
 * rebuilds the sphere normal, asks Pattern for the surface colour there, then adds lighting and a
 * soft edge. Pattern works either from the sphere coordinates u and v or from the normal, using
 * Smooth for band edges and Noise, built on Hash, for irregular surfaces.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Media;

/// <summary>Skin previews for the shop: a skin's material painted on a lit ball in pure C#, at the
/// pixel size it is shown at (the engine keeps the result in its UI atlas).</summary>
public static class SkinSwatches
{
    /// <summary>
    /// Pixel rows run downwards, so the negative y points up; positive z points at the viewer.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.66f));

    /// <summary>Makes the engine paint swatches with <see cref="Paint"/>.</summary>
    public static void Register() => UiSwatches.RegisterPainter(Paint);

    /// <summary>RGBA pixels of the material on a ball lit from the top left; the edge fades out over one pixel.</summary>
    public static byte[] Paint(Material material, int size)
    {
        var pixels = new byte[size * size * 4];
        var a = new Vector3(material.Color.R, material.Color.G, material.Color.B);
        var b = new Vector3(material.SecondaryColor.R, material.SecondaryColor.G, material.SecondaryColor.B);
        // The one-pixel margin leaves room for the soft edge: a size of 64 gives a radius of 31.
        float radius = size * 0.5f - 1f;
        float gloss = Math.Clamp(material.Gloss, 0f, 1f);
        var half = Vector3.Normalize(Light + new Vector3(0, 0, 1));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f - size * 0.5f) / radius;
                float py = (y + 0.5f - size * 0.5f) / radius;
                float r2 = px * px + py * py;
                float dist = MathF.Sqrt(r2);
                // (1 - dist) * radius is the depth inside the rim in pixels, so alpha is 0.5 on
                // the rim, 1 half a pixel inside and 0 half a pixel outside.
                float alpha = Math.Clamp((1f - dist) * radius + 0.5f, 0f, 1f);
                int o = (y * size + x) * 4;
                // Skipped pixels keep the new array's zeros, which is fully transparent.
                if (alpha <= 0f)
                {
                    continue;
                }
                // In the outer half of the fade r2 exceeds 1; the limit gives nz = 0 there instead
                // of the root of a negative number.
                float nz = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(1f, r2)));
                var n = new Vector3(px, py, nz);
                // Sphere coordinates, turned a little so the pattern does not sit dead centre.
                float u = MathF.Atan2(n.X * 0.94f + n.Z * 0.34f, n.Z * 0.94f - n.X * 0.34f) / (2f * MathF.PI) + 0.5f;
                // v runs from 0 at the top to 1 at the bottom. The clamp matters in the fade ring,
                // where py can pass 1 and Acos would give NaN.
                float v = MathF.Acos(Math.Clamp(-n.Y, -1f, 1f)) / MathF.PI;
                var albedo = Pattern(material, u, v, n, a, b);
                float diffuse = MathF.Max(0f, Vector3.Dot(n, Light));
                float ambient = 0.38f + 0.12f * (1f - py) * 0.5f;
                // Gloss 0 gives a broad, faint highlight (exponent 20, strength 0.15); gloss 1 a
                // tight, full one (80 and 1).
                float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 20f + gloss * 60f) * (0.15f + gloss * 0.85f);
                if (material.Pattern == SurfacePattern.Metal)
                {
                    specular *= 1.6f;
                }
                float rim = MathF.Pow(1f - nz, 3f) * 0.25f;
                // The highlight is added as white, untinted by the albedo. The sum may pass 1,
                // which ToByte cuts off.
                var c = albedo * (ambient + 0.72f * diffuse) * (1f - rim) + new Vector3(specular) + albedo * material.Emissive * 0.5f;
                pixels[o] = ToByte(c.X);
                pixels[o + 1] = ToByte(c.Y);
                pixels[o + 2] = ToByte(c.Z);
                pixels[o + 3] = ToByte(alpha * Math.Clamp(material.Alpha, 0f, 1f));
            }
        }
        return pixels;
    }

    /// <summary>
    /// Returns the unlit colour, mixing a (primary) and b (secondary). Marble and Metal ignore the
    /// pattern scale, and an unlisted pattern gives plain a.
    /// </summary>
    private static Vector3 Pattern(Material m, float u, float v, Vector3 n, Vector3 a, Vector3 b)
    {
        float scale = Math.Clamp(m.PatternScale, 0.25f, 4f);
        switch (m.Pattern)
        {
            case SurfacePattern.Checker:
                {
                    int cu = (int)MathF.Floor(u * 8f * scale), cv = (int)MathF.Floor(v * 4f * scale);
                    return ((cu + cv) & 1) == 0 ? a : b;
                }
            case SurfacePattern.Stripes:
                // At scale 1 the cosine makes four cycles round the ball, so eight bands; colours
                // blend only where it lies within 0.08 of zero.
                return Vector3.Lerp(a, b, Smooth(MathF.Cos(u * MathF.PI * 2f * 4f * scale), 0.08f));
            case SurfacePattern.Rings:
                return Vector3.Lerp(a, b, Smooth(MathF.Sin(v * MathF.PI * 2f * 3f * scale), 0.1f));
            case SurfacePattern.Dots:
                {
                    float gu = u * 10f * scale, gv = v * 5f * scale;
                    float du = gu - MathF.Floor(gu) - 0.5f, dv = gv - MathF.Floor(gv) - 0.5f;
                    // The 0.6 weight stretches the dot along u: its core reaches about 0.28 of a
                    // cell there, against 0.22 along v.
                    float d = MathF.Sqrt(du * du * 0.6f + dv * dv);
                    return Vector3.Lerp(b, a, Math.Clamp((d - 0.22f) * 20f, 0f, 1f));
                }
            case SurfacePattern.Stars:
                {
                    float gu = u * 8f * scale, gv = v * 4f * scale;
                    float du = gu - MathF.Floor(gu) - 0.5f, dv = gv - MathF.Floor(gv) - 0.5f;
                    float angle = MathF.Atan2(dv, du);
                    // |cos(2.5 * angle)| peaks every 72 degrees, giving five points. The radius
                    // runs from 0.16 between points to 0.30 at the tips, inside the cell's half
                    // width of 0.5.
                    float edge = 0.16f + 0.14f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f);
                    float d = MathF.Sqrt(du * du + dv * dv);
                    return Vector3.Lerp(b, a, Math.Clamp((d - edge) * 25f, 0f, 1f));
                }
            case SurfacePattern.Marble:
                {
                    // Veins of b lie where the sine crosses zero. The sixth power keeps them thin:
                    // a sine of 0.5 leaves under 2% of b.
                    float vein = MathF.Sin((n.X * 3f + n.Y * 5f + Noise(n * 3f) * 2.5f) * MathF.PI);
                    return Vector3.Lerp(a, b, MathF.Pow(1f - MathF.Abs(vein), 6f));
                }
            case SurfacePattern.Metal:
                return a * (0.85f + 0.15f * MathF.Sin(v * 60f + Noise(n * 8f)));
            case SurfacePattern.Wood:
                return Vector3.Lerp(a, b, 0.5f + 0.5f * MathF.Sin((v * 18f + Noise(n * 2f) * 3f) * scale));
            case SurfacePattern.Water:
            case SurfacePattern.Grass:
            case SurfacePattern.Sand:
            case SurfacePattern.Stone:
                // Noise of -1..1 maps to -0.2..0.8 before clamping, so the mix stops near 80% of
                // b.
                return Vector3.Lerp(a, b, Math.Clamp(Noise(n * 6f * scale) * 0.5f + 0.3f, 0f, 1f));
            default:
                return a;
        }
    }

    /// <summary>Smooth band edge: 0 or 1 away from the zero crossing, a short blend across it.</summary>
    private static float Smooth(float s, float width) => Math.Clamp(s / width * 0.5f + 0.5f, 0f, 1f);

    /// <summary>Cheap smooth 3D value noise in about -1..1.</summary>
    private static float Noise(Vector3 p)
    {
        // Floor, unlike a cast, rounds negative coordinates down too, so f stays in 0..1 on both
        // sides of zero.
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        // This easing has zero slope at 0 and 1, so neighbouring cells join without creases; 0.25
        // becomes about 0.16.
        f = f * f * (new Vector3(3f) - 2f * f);
        float n000 = Hash(i), n100 = Hash(i + Vector3.UnitX), n010 = Hash(i + Vector3.UnitY), n110 = Hash(i + new Vector3(1, 1, 0));
        float n001 = Hash(i + Vector3.UnitZ), n101 = Hash(i + new Vector3(1, 0, 1)), n011 = Hash(i + new Vector3(0, 1, 1)), n111 = Hash(i + Vector3.One);
        float x00 = n000 + (n100 - n000) * f.X, x10 = n010 + (n110 - n010) * f.X;
        float x01 = n001 + (n101 - n001) * f.X, x11 = n011 + (n111 - n011) * f.X;
        float y0 = x00 + (x10 - x00) * f.Y, y1 = x01 + (x11 - x01) * f.Y;
        return (y0 + (y1 - y0) * f.Z) * 2f - 1f;
    }

    /// <summary>
    /// Gives the same 0..1 value for the same whole-number corner, which is what lets adjoining
    /// noise cells agree on their shared corners.
    /// </summary>
    private static float Hash(Vector3 p)
    {
        uint h = (uint)(int)p.X * 73856093u ^ (uint)(int)p.Y * 19349663u ^ (uint)(int)p.Z * 83492791u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>
    /// Clamping before the cast makes bright values saturate: 1.2 rounds to 306 and is stored as
    /// 255 rather than wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
