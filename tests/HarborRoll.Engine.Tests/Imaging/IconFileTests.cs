using System.Buffers.Binary;
using HarborRoll.Engine.Imaging;
using Raylib_cs;

namespace HarborRoll.Engine.Tests.Imaging;

/// <summary>The PNG and .ico writers, read back with Raylib's image loader (an independent decoder)
/// and by the icon file's own layout.</summary>
public sealed class IconFileTests
{
    /// <summary>Every pixel different, with opaque, half and fully transparent ones.</summary>
    private static PixelImage Fixture(int width, int height)
    {
        var image = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                image.Pixels[i] = (byte)(x * 37);
                image.Pixels[i + 1] = (byte)(y * 53);
                image.Pixels[i + 2] = (byte)((x + y) * 11);
                image.Pixels[i + 3] = (byte)(((x + (y * width)) % 3) switch { 0 => 255, 1 => 128, _ => 0 });
            }
        }
        return image;
    }

    private static unsafe byte[] DecodeWithRaylib(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width > 0, "Raylib could not read the PNG");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(256, 256)]
    public void PngDecodesToTheSamePixels(int width, int height)
    {
        var image = Fixture(width, height);
        var png = PngEncoder.Encode(image);
        Assert.Equal(image.Pixels, DecodeWithRaylib(png));
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public void IcoListsEverySizeAndItsImagesFillTheFile()
    {
        int[] sizes = [16, 48, 256];
        var images = sizes.Select(s => Fixture(s, s)).ToArray();
        var ico = IcoEncoder.Encode(images);
        var span = ico.AsSpan();
        Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(span), BinaryPrimitives.ReadUInt16LittleEndian(span[2..]), BinaryPrimitives.ReadUInt16LittleEndian(span[4..])));
        int expectedOffset = 6 + (16 * sizes.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = span.Slice(6 + (16 * i), 16);
            Assert.Equal(sizes[i] % 256, entry[0]);
            Assert.Equal(sizes[i] % 256, entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            Assert.Equal(expectedOffset, BinaryPrimitives.ReadInt32LittleEndian(entry[12..]));
            expectedOffset += length;
        }
        Assert.Equal(ico.Length, expectedOffset);

        // The 256 px image is a whole PNG.
        int lastOffset = BinaryPrimitives.ReadInt32LittleEndian(span[(6 + 32 + 12)..]);
        Assert.Equal(images[2].Pixels, DecodeWithRaylib(ico[lastOffset..]));
    }

    [Fact]
    public void IcoBitmapsRunBottomRowFirstInBlueGreenRedOrderWithTransparentPixelsMasked()
    {
        var image = new PixelImage(16, 16);
        image.SetPixel(0, 0, new Color(1, 0, 0, 1)); // top left: red
        image.SetPixel(15, 15, new Color(0, 0, 1, 1)); // bottom right: blue; all the rest transparent
        var ico = IcoEncoder.Encode([image]);
        var bitmap = ico.AsSpan(6 + 16);
        Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(bitmap));
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(bitmap[8..])); // colours and mask
        var pixels = bitmap[40..];
        // First stored row = bottom row; its last pixel is the blue one (B, G, R, A).
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels.Slice(15 * 4, 4).ToArray());
        // Last stored row = top row; its first pixel is the red one.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels.Slice(15 * 16 * 4, 4).ToArray());
        var mask = bitmap[(40 + (16 * 16 * 4))..];
        Assert.Equal(16 * 4, mask.Length); // 16 rows of 32 bits
        Assert.Equal(0xFF, mask[0]); // bottom row: the first eight are transparent
        Assert.Equal(0xFE, mask[1]); // the blue one at x = 15 is not
        Assert.Equal(0x7F, mask[15 * 4]); // top row: the red one at x = 0 is not
    }

    [Theory]
    [InlineData(16, 15)]
    [InlineData(512, 512)]
    public void IcoRefusesImagesWindowsCannotUse(int width, int height)
    {
        var e = Assert.Throws<ArgumentException>(() => IcoEncoder.Encode([new PixelImage(width, height)]));
        Assert.Contains($"{width}x{height}", e.Message);
        Assert.Throws<ArgumentException>(() => IcoEncoder.Encode([]));
    }
}
