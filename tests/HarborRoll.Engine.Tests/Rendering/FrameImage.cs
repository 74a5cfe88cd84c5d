/*
 * Copies a decoded image into a managed array, so that tests can sample and count its pixels after
 * the native image is unloaded. Load is the way in; the two area methods clip their rectangle to
 * the image and read each pixel through At.
 */
using Raylib_cs;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>A PNG read back into RGBA pixels (Raylib's image loader needs no window).</summary>
public sealed class FrameImage
{
    private readonly byte[] rgba;

    private FrameImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe FrameImage Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            // Everything after this relies on four bytes a pixel, whatever format the file had:
            // the copied length here and the offsets in At.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FrameImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows follow one another without gaps: (2, 1) in an image 10 wide starts at byte 48. The
        // caller keeps x and y inside the image.
        int o = (y * Width + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    /// <summary>Pixels in the rectangle that satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        // The far edges x1 and y1 are exclusive; a rectangle wholly outside the image counts 0.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(At(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Different colours in the rectangle (quantised to 5 bits a channel).</summary>
    public int DistinctColors(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = At(x, y);
                // Five bits a channel side by side in one int: (255, 128, 7) gives 31, 16 and 0,
                // so 32256.
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        }
        return seen.Count;
    }
}
