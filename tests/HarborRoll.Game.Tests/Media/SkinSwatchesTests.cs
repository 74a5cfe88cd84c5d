/*
 * Paints swatches with SkinSwatches.Paint and judges the returned bytes by coarse comparisons
 * instead of exact colours, so small shading changes do not break the tests. Both tests read the
 * image through Pixel.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Media;

namespace HarborRoll.Game.Tests.Media;

public class SkinSwatchesTests
{
    /// <summary>
    /// Rows lie end to end with four bytes a pixel: at size 64, (32, 32) starts at (32 * 64 + 32) *
    /// 4 = 8320.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] p, int size, int x, int y)
    {
        int o = (y * size + x) * 4;
        return (p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    [Fact]
    public void BallIsOpaqueInsideClearOutsideAndLitFromTheTopLeft()
    {
        var red = new Material { Name = "red", Color = new Color(0.9f, 0.2f, 0.2f) };
        const int size = 64;
        var p = SkinSwatches.Paint(red, size);
        Assert.Equal(0, Pixel(p, size, 0, 0).A);
        Assert.Equal(0, Pixel(p, size, size - 1, size - 1).A);
        Assert.Equal(255, Pixel(p, size, size / 2, size / 2).A);
        // The samples at (18, 18) and (46, 46) mirror each other about the centre, so only the
        // direction of the light should tell them apart.
        var upperLeft = Pixel(p, size, size / 2 - 14, size / 2 - 14);
        var lowerRight = Pixel(p, size, size / 2 + 14, size / 2 + 14);
        Assert.True(upperLeft.R > lowerRight.R, $"light side {upperLeft} is not brighter than {lowerRight}");
        var centre = Pixel(p, size, size / 2, size / 2);
        Assert.True(centre.R > centre.G + 60, $"centre {centre} does not show the red material");
    }

    [Fact]
    public void PatternsShowBothColours()
    {
        var checker = new Material { Name = "c", Color = Color.White, SecondaryColor = Color.Black, Pattern = SurfacePattern.Checker };
        const int size = 96;
        var p = SkinSwatches.Paint(checker, size);
        int bright = 0, dark = 0;
        // Only the middle half is scanned, 24 to 71 each way or 2304 pixels, which keeps the clear
        // corners out of both counts.
        for (int y = size / 4; y < size * 3 / 4; y++)
        {
            for (int x = size / 4; x < size * 3 / 4; x++)
            {
                var (r, _, _, _) = Pixel(p, size, x, y);
                // Reds from 40 to 150 count as neither, so mid tones cannot help either total.
                bright += r > 150 ? 1 : 0;
                dark += r < 40 ? 1 : 0;
            }
        }
        Assert.True(bright > 200 && dark > 200, $"bright {bright}, dark {dark}");
    }
}
