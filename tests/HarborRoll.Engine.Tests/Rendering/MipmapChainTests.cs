using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Mipmap chains worked out on the CPU, headless.</summary>
public sealed class MipmapChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(256, 256, 9)]
    [InlineData(512, 256, 10)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 5, 3)]
    public void LevelsRunDownToOnePixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipmapChain.LevelCount(width, height));
        var chain = MipmapChain.Build(new byte[width * height], width, height, 1, out int built);
        Assert.Equal(levels, built);
        // Every level is max(1, half the one above) on each axis, the levels one after the other.
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
        }
        Assert.Equal(total, chain.Length);
    }

    [Fact]
    public void EachLevelAveragesTwoByTwoOfTheOneAbove()
    {
        // 4×2, two bytes a pixel: the second channel stays apart from the first.
        byte[] level0 =
        [
            0, 255, 10, 255, 100, 0, 200, 0,
            20, 255, 30, 255, 101, 0, 202, 0,
        ];
        var chain = MipmapChain.Build(level0, 4, 2, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(level0, chain[..16]);
        // 2×1: (0+10+20+30)/4 = 15 and (100+200+101+202)/4 = 150.75, rounded to the nearest.
        Assert.Equal(new byte[] { 15, 255, 151, 0 }, chain[16..20]);
        // 1×1: the two pixels above, averaged.
        Assert.Equal(new byte[] { 83, 128 }, chain[20..22]);
    }

    [Fact]
    public void AnOddColumnAtTheEdgeFallsIntoTheLastPixel()
    {
        // 3×1 → 1×1: all three columns, not the first two only.
        var chain = MipmapChain.Build([0, 30, 90], 3, 1, 1, out _);
        Assert.Equal(40, chain[3]);
    }

    [Fact]
    public void PixelsThatDoNotMatchTheSizeAreRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => MipmapChain.Build(new byte[15], 2, 2, 4, out _));
        Assert.Contains("16 bytes", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => MipmapChain.Build([], 0, 1, 4, out _));
    }

    [Theory]
    [InlineData(0, 0, 0, 0x0000)]
    [InlineData(255, 255, 255, 0xFFFF)]
    [InlineData(255, 0, 0, 0xF800)]
    [InlineData(0, 255, 0, 0x07E0)]
    [InlineData(0, 0, 255, 0x001F)]
    // Rounded to the nearest step, not cut: 132 is 16.05 of 31 red steps, 130 is 32.1 of 63 green ones,
    // 4 is 0.49 of a blue step and 5 is 0.61.
    [InlineData(132, 130, 4, (16 << 11) | (32 << 5) | 0)]
    [InlineData(0, 0, 5, 1)]
    public void OpaqueColourPacksIntoSixteenBits(byte r, byte g, byte b, int packed)
    {
        // The pixel comes second, after a white one, to show that packing in place keeps the order.
        byte[] rgba = [255, 255, 255, 255, r, g, b, 255];
        Assert.Equal(4, MipmapChain.PackRgb565(rgba));
        Assert.Equal(new byte[] { 0xFF, 0xFF, (byte)packed, (byte)(packed >> 8) }, rgba[..4]);
    }

    [Fact]
    public void PackingRefusesPartPixels()
    {
        var e = Assert.Throws<ArgumentException>(() => MipmapChain.PackRgb565(new byte[6]));
        Assert.Contains("6 bytes", e.Message);
    }
}
