/*
 * Packs random glyph bitmaps with UiFonts.PackAtlas and checks the layout and pixels that come
 * back. Each case fills managed arrays, pins them and hands the packer raw pointers through
 * GlyphInfo. The rectangles come back as unmanaged memory, so two nested try/finally blocks clean
 * up even when a check fails: the inner one frees the rectangles, the outer one the pins.
 */
using System.Runtime.InteropServices;
using HarborRoll.Engine.Rendering;
using Raylib_cs;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The font atlas packer on made-up glyph bitmaps: every glyph gets a place of its own inside
/// the atlas, clear of its neighbours by the padding, however few or many glyphs there are.</summary>
public class FontAtlasPackingTests
{
    private const int Padding = 4;

    [Theory]
    [InlineData(1, 150)]
    [InlineData(3, 150)]
    [InlineData(19, 38)]
    [InlineData(21, 96)]
    [InlineData(205, 26)]
    [InlineData(205, 96)]
    public unsafe void EveryGlyphHasItsOwnPaddedPlaceInsideTheAtlas(int count, int px)
    {
        // The seed comes from the case, so a failure repeats with the same bitmaps: 19 glyphs at
        // 38 px give seed 19038.
        var rng = new Random(count * 1000 + px);
        var bitmaps = new byte[count][];
        var handles = new List<GCHandle>();
        var glyphs = new GlyphInfo[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                // A space has no ink: some glyphs are empty.
                int w = i % 7 == 0 ? 0 : rng.Next(px / 4, px);
                int h = w == 0 ? 0 : rng.Next(px / 3, px + px / 5);
                bitmaps[i] = new byte[Math.Max(1, w * h)];
                rng.NextBytes(bitmaps[i]);
                // The garbage collector does not see the raw pointer in Image, so the array must
                // stay pinned while the packer reads it.
                var handle = GCHandle.Alloc(bitmaps[i], GCHandleType.Pinned);
                handles.Add(handle);
                glyphs[i].Image = new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }
            Rectangle* recs;
            byte[] pixels;
            int width, height;
            fixed (GlyphInfo* g = glyphs)
            {
                pixels = UiFonts.PackAtlas(g, count, out recs, out width, out height);
            }
            try
            {
                Assert.Equal(width * height * 2, pixels.Length);
                Assert.True(height <= width, $"{width} x {height} is taller than wide");
                for (int i = 0; i < count; i++)
                {
                    var r = recs[i];
                    Assert.Equal((glyphs[i].Image.Width, glyphs[i].Image.Height), ((int)r.Width, (int)r.Height));
                    Assert.True(r.X >= Padding && r.Y >= Padding && r.X + r.Width + Padding <= width && r.Y + r.Height + Padding <= height,
                        $"glyph {i} at {r.X},{r.Y} ({r.Width} x {r.Height}) is outside the padded {width} x {height} atlas");
                    for (int j = 0; j < i; j++)
                    {
                        var o = recs[j];
                        // Each glyph carries its own padding, so neighbours stand 8 pixels apart:
                        // after one at X 4 and 10 wide, the next beside it starts at 22 or later.
                        // A gap on one axis is enough.
                        bool apart = r.X >= o.X + o.Width + 2 * Padding || o.X >= r.X + r.Width + 2 * Padding ||
                            r.Y >= o.Y + o.Height + 2 * Padding || o.Y >= r.Y + r.Height + 2 * Padding;
                        Assert.True(apart || r.Width == 0 || o.Width == 0, $"glyphs {j} and {i} overlap or touch");
                    }
                    // The glyph's coverage is the alpha, under white.
                    int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
                    if (w > 0)
                    {
                        // The glyph's last pixel, bottom right, at two bytes a pixel: a 10 x 5
                        // glyph at (4, 4) in an atlas 64 wide ends at row 8, column 13, byte (8 *
                        // 64 + 13) * 2 = 1050.
                        int at = (((int)r.Y + h - 1) * width + (int)r.X + w - 1) * 2;
                        Assert.Equal((255, bitmaps[i][w * h - 1]), (pixels[at], pixels[at + 1]));
                    }
                }
            }
            finally
            {
                Raylib.MemFree(recs);
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                handle.Free();
            }
        }
    }
}
