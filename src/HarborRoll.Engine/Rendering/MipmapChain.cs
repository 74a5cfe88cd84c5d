using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// A texture's whole mipmap chain worked out on the CPU, each level the 2×2 box average of the one
/// above, and uploaded in one go. On the software OpenGL renderer asking the driver to build the
/// levels (glGenerateMipmap) draws every level through its blitter and waits for it: about 15 ms per
/// pattern texture and more per font atlas, most of the first frame's cost. The same averages here take
/// well under a millisecond and can be made on any thread; only the upload needs the window's.
/// </summary>
internal static class MipmapChain
{
    /// <summary>Number of levels from <paramref name="width"/> × <paramref name="height"/> down to 1 × 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2)
        {
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// The first level followed by every smaller one, each level <c>max(1, size / 2)</c> of the one above
    /// on each axis (as OpenGL sizes them). <paramref name="channels"/> bytes per pixel, rows from the
    /// top; an odd row or column left over at a level's edge is averaged into the last pixel.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels) =>
        Build(level0, width, height, channels, null, out levels);

    /// <summary>As <see cref="Build(ReadOnlySpan{byte}, int, int, int, out int)"/>, into <paramref name="into"/>
    /// when it is exactly the chain's length (a buffer used again and again), else into a fresh array.</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, byte[]? into, out int levels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (level0.Length != width * height * channels)
        {
            throw new ArgumentException($"{width}x{height} pixels of {channels} bytes need {width * height * channels} bytes, not {level0.Length}.", nameof(level0));
        }
        levels = LevelCount(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
        }
        var chain = into != null && into.Length == total ? into : new byte[total];
        level0.CopyTo(chain);
        int source = 0;
        int sw = width;
        int sh = height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2);
            int dh = Math.Max(1, sh / 2);
            int target = source + sw * sh * channels;
            Halve(chain.AsSpan(source, sw * sh * channels), sw, sh, chain.AsSpan(target, dw * dh * channels), dw, dh, channels);
            source = target;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>
    /// Packs opaque RGBA pixels into 16-bit 5-6-5 colour in place (each channel rounded to the nearest
    /// step, alpha dropped), little-endian two bytes a pixel at the front of the same array, and returns
    /// the bytes now used. A painted pattern then takes half the texture memory (the software renderer
    /// keeps every texture in the process's own heap); its noise and grain hide the coarser steps.
    /// </summary>
    public static int PackRgb565(Span<byte> rgba)
    {
        if (rgba.Length % 4 != 0)
        {
            throw new ArgumentException($"RGBA pixels come in fours of bytes, not {rgba.Length} bytes.", nameof(rgba));
        }
        int pixels = rgba.Length / 4;
        for (int i = 0; i < pixels; i++)
        {
            int r = (rgba[i * 4] * 31 + 127) / 255;
            int g = (rgba[i * 4 + 1] * 63 + 127) / 255;
            int b = (rgba[i * 4 + 2] * 31 + 127) / 255;
            int v = (r << 11) | (g << 5) | b;
            // Pixel i's two bytes never pass its own four: the read of every later pixel is still ahead.
            rgba[i * 2] = (byte)v;
            rgba[i * 2 + 1] = (byte)(v >> 8);
        }
        return pixels * 2;
    }

    /// <summary>Uploads a chain made by <see cref="Build"/> as one texture with every level.</summary>
    public static unsafe Texture2D Upload(byte[] chain, int width, int height, int levels, PixelFormat format)
    {
        fixed (byte* p = chain)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = format,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        for (int y = 0; y < dh; y++)
        {
            // The source rows (and columns below) that fall into this pixel: two, or three at an odd edge.
            int y0 = y * 2;
            int y1 = Math.Min(y0 + (y == dh - 1 ? sh - y0 : 2), sh) - 1;
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * 2;
                int x1 = Math.Min(x0 + (x == dw - 1 ? sw - x0 : 2), sw) - 1;
                int count = (y1 - y0 + 1) * (x1 - x0 + 1);
                for (int c = 0; c < channels; c++)
                {
                    int sum = 0;
                    for (int yy = y0; yy <= y1; yy++)
                    {
                        int row = yy * sw;
                        for (int xx = x0; xx <= x1; xx++)
                        {
                            sum += src[(row + xx) * channels + c];
                        }
                    }
                    dst[(y * dw + x) * channels + c] = (byte)((sum + count / 2) / count);
                }
            }
        }
    }
}
