using System.Buffers.Binary;

namespace HarborRoll.Engine.Imaging;

/// <summary>
/// Writes a Windows icon file holding several square images. Images under 256 px are stored as
/// 32-bit bitmaps with their transparency mask, which every Windows version and resource compiler
/// reads; the 256 px image is stored as a PNG, as Windows expects for that size.
/// </summary>
public static class IcoEncoder
{
    private const int FileHeaderSize = 6;
    private const int EntrySize = 16;
    private const int BitmapHeaderSize = 40;

    public static byte[] Encode(IReadOnlyList<PixelImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count == 0)
        {
            throw new ArgumentException("An icon file needs at least one image.", nameof(images));
        }
        var payloads = new List<byte[]>(images.Count);
        foreach (var image in images)
        {
            if (image.Width != image.Height || image.Width > 256)
            {
                throw new ArgumentException($"Icon images are square and at most 256 px; {image.Width}x{image.Height} is not.", nameof(images));
            }
            payloads.Add(image.Width >= 256 ? PngEncoder.Encode(image) : EncodeBitmap(image));
        }

        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[FileHeaderSize];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // 1 = icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        output.Write(header);

        int offset = FileHeaderSize + (EntrySize * images.Count);
        Span<byte> entry = stackalloc byte[EntrySize];
        for (int i = 0; i < images.Count; i++)
        {
            int size = images[i].Width;
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            entry[2] = 0; // no palette
            entry[3] = 0;
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], payloads[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            output.Write(entry);
            offset += payloads[i].Length;
        }
        foreach (var payload in payloads)
        {
            output.Write(payload);
        }
        return output.ToArray();
    }

    public static void Write(IReadOnlyList<PixelImage> images, string path) => File.WriteAllBytes(path, Encode(images));

    /// <summary>A bitmap header (height doubled, as icons count the mask too), BGRA rows bottom
    /// row first, then a 1-bit mask (set = transparent) with rows padded to 32 bits.</summary>
    private static byte[] EncodeBitmap(PixelImage image)
    {
        int size = image.Width;
        int maskStride = ((size + 31) / 32) * 4;
        var data = new byte[BitmapHeaderSize + (size * size * 4) + (maskStride * size)];
        var span = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, BitmapHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], (size * size * 4) + (maskStride * size));

        int colours = BitmapHeaderSize;
        int mask = colours + (size * size * 4);
        for (int row = 0; row < size; row++)
        {
            int y = size - 1 - row;
            for (int x = 0; x < size; x++)
            {
                int src = ((y * size) + x) * 4;
                int dst = colours + (((row * size) + x) * 4);
                data[dst] = image.Pixels[src + 2];
                data[dst + 1] = image.Pixels[src + 1];
                data[dst + 2] = image.Pixels[src];
                data[dst + 3] = image.Pixels[src + 3];
                if (image.Pixels[src + 3] == 0)
                {
                    data[mask + (row * maskStride) + (x / 8)] |= (byte)(0x80 >> (x % 8));
                }
            }
        }
        return data;
    }
}
